namespace Vellacord.Gameplay;

/// <summary>The state of one play.</summary>
public enum GameState
{
    Playing = 0,
    Finished = 1,
    Paused = 2,
}
