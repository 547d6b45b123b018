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

    public static void Reset()
    {
        Particles = null;
        Rings = null;
    }
}
