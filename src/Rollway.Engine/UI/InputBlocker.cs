namespace Rollway.Engine.UI;

/// <summary>Catches every press on its rectangle so nothing below reacts (covers a screen while a sequence runs).</summary>
public sealed class InputBlocker : Component, IPointerCatcher
{
    public bool CatchesPointer => true;
}
