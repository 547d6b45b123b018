using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The screen "Tutorial" that hosts the lessons: their note layer and texts, the bursts of played notes and the rings.</summary>
public sealed class ToturialScreen : ScreenBase, INoteParticleHost
{
    public const string Name = "Tutorial";

    static ToturialScreen? instance;

    public Canvas? tapCanvas;
    public Canvas? mCanvas;
    public Canvas? noteCanvas;

    /// <summary>Burst templates; element k - 1 is the burst of a combo of k notes.</summary>
    public Prefab?[] particle = new Prefab?[4];

    public Prefab? lightRay;

    /// <summary>Where bursts are put (under the note layer).</summary>
    public GameObject? particleParent;

    public ShowRingNotesController? s_ring;
    public Toturial? toturial;

    public static ToturialScreen? Instance
    {
        get
        {
            if (instance is { IsDestroyed: false }) return instance;
            instance = World.Current?.FindObjectOfType<ToturialScreen>(true);
            return instance;
        }
    }

    protected internal override void Awake()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        TutorialHooks.Particles = this;
        TutorialHooks.Rings = s_ring;
    }

    protected internal override void OnScreenCreated()
    {
        var camera = Vellacord.Instance2?.m_camera;
        foreach (var canvas in new[] { tapCanvas, mCanvas, noteCanvas })
        {
            if (canvas is not null) canvas.worldCamera = camera;
        }
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (ReferenceEquals(TutorialHooks.Particles, this)) TutorialHooks.Reset();
        KeyLanes.Reset();
    }

    protected internal override void OnShow()
    {
        // The startup sets this when it opens the tutorial; combos built now take this screen's rings.
        if (toturial is { Left: false }) SharedData.tutorial = true;
        TouchSoundEffectManager.Instance?.StopSoundGround();
        KeyLanes.Layout = LaneOnLine;
    }

    protected internal override void OnHide()
    {
        TouchSoundEffectManager.Instance?.PlaySoundGround();
        KeyLanes.Reset();
    }

    /// <summary>A burst for a combo of <paramref name="numNote"/> notes at <paramref name="pos"/>, with a ray of light above it.</summary>
    public void SpawnParticle(int numNote, Vector3 pos)
    {
        var parent = particleParent ?? gameObject;
        if (particle[Math.Clamp(numNote, 1, particle.Length) - 1] is { } burst) World.Pool.Spawn(burst, parent, pos);
        if (lightRay is not null) World.Pool.Spawn(lightRay, parent, new Vector3(pos.X, 5, pos.Z));
    }

    // The keyboard's fingers land on the lessons' line, spread evenly across the frame.
    Vector2 LaneOnLine(int lane, int count, Vector2 screen) =>
        KeyLanesOnLine.Position(lane, count, screen, toturial?.scoreDotMid?.transform.position.Y);
}
