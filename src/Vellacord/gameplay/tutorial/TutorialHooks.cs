using System.Numerics;

namespace Vellacord.Gameplay;

/// <summary>A screen that shows the burst of a played note.</summary>
public interface INoteParticleHost
{
    void SpawnParticle(int numNote, Vector3 pos);
}

/// <summary>
/// What notes and combos use while the tutorial runs (<c>SharedData.tutorial</c>): the tutorial
/// screen puts its burst host and ring controller here when it is created.
/// </summary>
public static class TutorialHooks
{
    public static INoteParticleHost? Particles { get; set; }

    public static ShowRingNotesController? Rings { get; set; }

    /// <summary>The next tutorial screen is a replay from the settings (<see cref="ToturialReplay"/>).</summary>
    public static bool ReplayRequested { get; set; }

    /// <summary>Whether a replay was asked for; the asking is used up.</summary>
    public static bool TakeReplay()
    {
        var replay = ReplayRequested;
        ReplayRequested = false;
        return replay;
    }

    /// <summary>The tutorial screen is gone: its bursts and rings with it (a replay asked for meanwhile stays).</summary>
    public static void ReleaseHost()
    {
        Particles = null;
        Rings = null;
    }

    public static void Reset()
    {
        ReleaseHost();
        ReplayRequested = false;
    }
}
