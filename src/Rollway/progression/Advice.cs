namespace Rollway.Progression;

/// <summary>A tip shown while the player waits.</summary>
public class Advice
{
    public string text = "";
    public string image = "";
}
