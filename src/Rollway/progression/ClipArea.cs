using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Progression;

/// <summary>Its children are drawn and pressed only inside its rectangle (the level track's window).</summary>
public sealed class ClipArea : Component, IUIClip;
