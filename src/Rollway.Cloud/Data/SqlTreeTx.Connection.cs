using System.Data.Common;

namespace Rollway.Cloud.Data;

/// <summary>What lets a store kept beside the tree (the objects of the file store) write in the same transaction.</summary>
public sealed partial class SqlTreeTx
{
    /// <summary>The connection of this unit of work, with its kept statements.</summary>
    internal SqlLane Lane => lane;

    /// <summary>Null for a unit of work that only reads and runs without a transaction.</summary>
    internal DbTransaction? Transaction => tx;
}
