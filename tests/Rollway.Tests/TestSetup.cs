using System.Runtime.CompilerServices;
using Rollway.Backend;

namespace Rollway.Tests;

static class TestSetup
{
    // Tests keep the diagnostic log that the game silences for players.
    [ModuleInitializer]
    internal static void KeepLog() => ApplicationManager.silenceLogOnStart = false;
}
