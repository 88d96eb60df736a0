namespace Rollway.Replay;

/// <summary>Puts items on a ghost. The marble's equipment code provides it; without one the ghost
/// keeps the template's own ball (still tinted when it is the player's own).</summary>
public interface IGhostLook
{
    /// <summary>Dresses the ghost in its owner's items (another player's run). False when they are
    /// not loaded or the run is the player's own; the local look is used then.</summary>
    bool TryDressRemote(ReplayController ghost);

    /// <summary>Puts the player's own items on the ghost; the ghost then tints every material under it
    /// in <see cref="ReplayController.ghostColor"/>.</summary>
    void DressLocal(ReplayController ghost);
}
