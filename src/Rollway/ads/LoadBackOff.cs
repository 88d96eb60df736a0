namespace Rollway.Ads;

/// <summary>
/// How long to wait before asking the network again after a failed load: 30 s after the first
/// failure, doubling with each one after it (up to 16 minutes), back to none after a success.
/// </summary>
public sealed class LoadBackOff
{
    public const double First = 30;
    public const double Longest = 960;

    private double _next = First;

    /// <summary>Clock time before which no new load is asked for.</summary>
    public double NotBefore { get; private set; } = double.NegativeInfinity;

    public bool Waiting(double now) => now < NotBefore;

    public void Failed(double now)
    {
        NotBefore = now + _next;
        _next = Math.Min(_next * 2, Longest);
    }

    public void Succeeded()
    {
        NotBefore = double.NegativeInfinity;
        _next = First;
    }
}
