using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The screen "Tutorial" that hosts the lessons: their note layer and texts, the bursts of played notes and the rings.</summary>
public sealed class ToturialScreen : PlayHostScreen
{
    public const string Name = "Tutorial";

    public Canvas? tapCanvas;
    public Canvas? mCanvas;
    public Canvas? noteCanvas;

    public Prefab? lightRay;

    public ShowRingNotesController? s_ring;
    public Toturial? toturial;

    public static ToturialScreen? Instance => Singleton.Get<ToturialScreen>();

    protected override void Awake()
    {
        // A replay builds a new screen while the hidden one of the first run is on its way out.
        if (!Singleton.Claim(this, onlyAgainstActive: true))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        TutorialHooks.Particles = this;
        TutorialHooks.Rings = s_ring;
    }

    protected override void OnScreenCreated()
    {
        var camera = Vellacord.Instance2?.m_camera;
        foreach (var canvas in new[] { tapCanvas, mCanvas, noteCanvas })
        {
            if (canvas is not null) canvas.worldCamera = camera;
        }
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
        if (ReferenceEquals(TutorialHooks.Particles, this)) TutorialHooks.ReleaseHost();
        base.OnDestroy();
    }

    protected override void OnShow()
    {
        // The startup sets this when it opens the tutorial; combos built now take this screen's rings.
        if (toturial is { Left: false }) SharedData.tutorial = true;
        base.OnShow();
    }

    /// <summary>A burst for a combo of <paramref name="numNote"/> notes at <paramref name="pos"/>, with a ray of light above it.</summary>
    public override void SpawnParticle(int numNote, Vector3 pos)
    {
        base.SpawnParticle(numNote, pos);
        if (lightRay is not null) World.Pool.Spawn(lightRay, particleParent ?? gameObject, new Vector3(pos.X, 5, pos.Z));
    }

    /// <summary>The tutorial's pause pop-up, opened by Escape.</summary>
    public const string PausePopup = "PopUpPauseTutorial";

    // Escape pauses the lesson as it does a play; a second Escape closes the pop-up and carries on.
    protected override bool OnBack()
    {
        if (toturial?.Pause() == true) Manager?.ShowPopup(PausePopup);
        return true;
    }

    // The keyboard's fingers land on the drawn line, wherever the lesson has it.
    protected override float? LineY => toturial?.LineY;

    protected override ComboPlay? Play => toturial;
}
