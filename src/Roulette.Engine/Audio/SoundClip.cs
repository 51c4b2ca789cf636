namespace Roulette.Engine.Audio;

/// <summary>A sound known by name, with its length in seconds. <see cref="Handle"/> is the backend's own data.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float lengthSeconds, object? handle = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(lengthSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "A clip's length cannot be negative.");
        Name = name;
        Length = lengthSeconds;
        Handle = handle;
    }

    public string Name { get; }
    public float Length { get; }
    public object? Handle { get; set; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
