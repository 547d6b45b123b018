namespace Vellacord;

/// <summary>What the host was asked to start with.</summary>
public sealed class GameOptions
{
    /// <summary>A shipped song id or a MIDI file path to play straight away.</summary>
    public string? Play { get; set; }

    public string? Mode { get; set; }

    public bool Learn { get; set; }

    /// <summary>A MIDI file of the player's to import into "My Songs": its track choice opens on the song book; with <see cref="Play"/> it is imported at once.</summary>
    public string? Import { get; set; }

    public Gameplay.GameSpeed Speed { get; set; } = Gameplay.GameSpeed.slow;
}
