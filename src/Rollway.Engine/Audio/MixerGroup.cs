namespace Rollway.Engine;

/// <summary>A bus that sources play into; its level in decibels multiplies everything in it and in its children.</summary>
public sealed class MixerGroup
{
    public const float Silent = -80f;
    public const float Loudest = 20f;
    private float _db;

    public string Name { get; }
    public MixerGroup? Parent { get; }

    internal MixerGroup(string name, MixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    /// <summary>Level in decibels, kept within -80 (silent) to +20.</summary>
    public float VolumeDb
    {
        get => _db;
        set => _db = float.IsNaN(value) ? Silent : Math.Clamp(value, Silent, Loudest);
    }

    /// <summary>Linear gain of this group times its parents'; -80 dB counts as silence.</summary>
    public float Gain
    {
        get
        {
            float own = _db <= Silent ? 0f : MathF.Pow(10f, _db / 20f);
            return Parent is null ? own : own * Parent.Gain;
        }
    }
}
