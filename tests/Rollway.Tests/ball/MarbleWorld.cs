using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;

namespace Rollway.Tests.Marble;

/// <summary>A headless world with one marble (rigid body, sphere, controller and item holder) and
/// no run controller, over a fresh data folder; one physics step per frame.</summary>
public sealed class MarbleWorld : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "rollway-ball-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public BallController Ball { get; }
    public Rigidbody Body { get; }

    public MarbleWorld(Action? beforeMarble = null)
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir, GameTime.DefaultFixedStep);
        beforeMarble?.Invoke();
        var marble = MarbleFactory.Create(new Vector3(0, 10, 0), 0f);
        Body = marble.GetComponent<Rigidbody>()!;
        Body.UseGravity = false;
        Body.Constraints = BodyConstraints.None;
        Ball = marble.GetComponent<BallController>()!;
    }

    /// <summary>Sets the marble's velocity; the holder faces down -Z, so its right is +X.</summary>
    public void Moving(float speed) => Body.Velocity = new Vector3(0, 0, -speed);

    public void Dispose()
    {
        World.Reset();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
