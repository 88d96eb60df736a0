using Rollway.Engine;

namespace Rollway.Progression;

/// <summary>Marks a part of an item that keeps its own colours when a colour item is applied to its slot.</summary>
public sealed class CantChangeColor : Component
{
}
