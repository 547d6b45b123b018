using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Gameplay;

/// <summary>
/// Where things stand on the tutorial screen, in the play's world units (bottom edge at -10).
/// Lessons 1 to 4 wait 5.5 units above the bottom edge, higher than a song, so the line and its
/// timing window sit around that height; the tune lowers them with its stop height.
/// </summary>
public static class ToturialLayout
{
    public const float StopY = PlayLayout.BottomY + ToturialRules.LessonStopHeight;
    public const float ScoreDotMidY = StopY + 0.3f;
    public const float PerfectLineY = ScoreDotMidY;
    public const float ScoreDotTopY = StopY + 1.8f;
    public const float ScoreDotBottomY = StopY - 0.6f;
    public const float MaximumPlayY = StopY + 3.2f;

    /// <summary>The slow-down line's parent; the line starts 5 below it, 1 above the bottom edge, and the tune moves it up to 3.5.</summary>
    public const float SlowdownParentY = PlayLayout.BottomY + 6f;

    /// <summary>Rings and key letters keep the distance to the line they have in a song play.</summary>
    const float RaiseOverPlay = StopY - PlayLayout.StopY;

    /// <summary>The tune rests this much lower than the lessons; its rings and letters go as low as the bottom edge lets them.</summary>
    const float TuneDrop = ToturialRules.TuneStopHeight - ToturialRules.LessonStopHeight;
    const float TuneRingDrop = -2.7f;

    static readonly FieldHeights Heights = new(PerfectLineY, SlowdownParentY, ScoreDotTopY, ScoreDotMidY, ScoreDotBottomY, MaximumPlayY);

    /// <summary>Where the footer's text and the line under it stand, down from the top of the interface layer.</summary>
    public const float FooterY = -206;
    public const float HintY = -286;

    /// <summary>The hint in the footer's place, centred where the footer's text would be.</summary>
    public const float HintInFooterY = FooterY - (FooterHeight - HintHeight) / 2;

    const float FooterHeight = 100;
    const float HintHeight = 60;

    public static void Register(ScreenManager manager)
    {
        manager.Register(ToturialScreen.Name, Build);
        manager.Register(ToturialScreen.PausePopup, ToturialPausePopup.Build);
    }

    public static void Build(GameObject root)
    {
        // The keyboard's keys are lane keys here, as in a play.
        root.AddComponent<NoKeyboardFocus>();
        var noteLayerObject = new GameObject("NoteLayer", root);
        var noteLayer = noteLayerObject.AddComponent<Canvas>();
        noteLayer.worldSpace = true;
        var toturial = Field(noteLayerObject);
        var bursts = new GameObject("Bursts", noteLayerObject);

        var hud = Widgets.Canvas(root, "mCanvas", 10);
        Texts(hud.gameObject, toturial);
        toturial.skipMark = SkipCorner(hud.gameObject);

        var dotCanvas = PlayScreen.TouchDots(root, "tapCanvas");

        var screen = root.AddComponent<ToturialScreen>();
        screen.noteCanvas = noteLayer;
        screen.mCanvas = hud;
        screen.tapCanvas = dotCanvas;
        screen.toturial = toturial;
        screen.s_ring = toturial.rings;
        screen.particleParent = bursts;
        for (var look = 1; look <= 4; look++) screen.particle[look - 1] = NoteLooks.BurstTemplate(look);
        screen.lightRay = LightRay();
    }

    static Toturial Field(GameObject layer)
    {
        var t = PlayFieldBuilder.Field<Toturial>(layer, "ToturialRoot", Heights);
        t.floor = layer.Find("Backdrop/Floor")?.GetComponent<SpriteRenderer>();
        t.tapLine = PlayFieldBuilder.TapLine(layer, ScoreDotMidY, ScoreDotTopY, ScoreDotBottomY);
        t.laneLetters = new GameObject("LaneLetters", layer).AddComponent<LaneLetters>();
        t.laneLetters.y = StopY - 2.05f;
        t.laneLetters.play = t;
        t.rings = PlayFieldBuilder.Rings(layer);
        t.rings.transform.localPosition = new Vector3(0, RaiseOverPlay, 0);
        return t;
    }

    /// <summary>Moves the line, its floor, the rings and the key letters down to where the tune rests.</summary>
    public static void LowerForTune(Toturial t)
    {
        if (t.tapLine is not null) t.tapLine.transform.localPosition += new Vector3(0, TuneDrop, 0);
        if (t.floor is not null)
        {
            var top = ScoreDotBottomY + TuneDrop;
            t.floor.size = t.floor.size with { Y = top - PlayLayout.BottomY };
            t.floor.transform.localPosition = t.floor.transform.localPosition with { Y = (PlayLayout.BottomY + top) / 2 };
        }
        if (t.laneLetters is not null) t.laneLetters.y += TuneRingDrop;
        if (t.rings is null) return;
        t.rings.transform.localPosition += new Vector3(0, TuneRingDrop, 0);
        foreach (var ring in t.rings.rings) ring?.UpdatePos();
    }

    static void Texts(GameObject canvas, Toturial t)
    {
        var header = Widgets.Text(canvas, "lblHeader", "", Theme.FontHuge * 0.75f, Theme.Accent, Widgets.Top, new Vector2(1100, 80), new Vector2(0, -120), wrap: true);
        header.shadowColor = new Color(0, 0, 0, 0.6f);
        var footer = Widgets.Text(canvas, "lblFooter", "", Theme.FontHeading, Theme.Text, Widgets.Top, new Vector2(1100, FooterHeight), new Vector2(0, FooterY), wrap: true);
        footer.shadowColor = new Color(0, 0, 0, 0.6f);
        var hint = Widgets.Text(canvas, "lblHint", "", Theme.FontBody, Theme.Accent, Widgets.Top, new Vector2(1100, HintHeight), new Vector2(0, HintY), wrap: true);
        hint.shadowColor = new Color(0, 0, 0, 0.6f);
        hint.color = hint.color.WithAlpha(0);
        t.lblHeader = header;
        t.lblFooter = footer;
        t.lblHint = hint;
        t.lblLesson = Widgets.Text(canvas, "lblLesson", "", Theme.FontCaption, Theme.TextMuted, Widgets.TopLeft, new Vector2(260, 30),
            new Vector2(32, -30), TextAnchor.MiddleLeft);
    }

    // The top-right corner skips the tutorial by touch alone. Its mark covers exactly the corner that
    // skips, following the window (the tutorial sets its anchors), and shows only while a touch there would.
    static UIElement SkipCorner(GameObject canvas)
    {
        var mark = Widgets.Node(canvas, "SkipCorner", Widgets.TopRight, Vector2.Zero);
        var area = mark.GetComponent<UIElement>()!;
        area.anchorMin = new Vector2(0.8f, 0.8f);
        area.anchorMax = Vector2.One;
        Widgets.Fill(mark, Theme.Surface.WithAlpha(0.35f)).outlineColor = Theme.TextMuted.WithAlpha(0.45f);
        Widgets.Text(mark, "Caption", "Skip tutorial  »", Theme.FontBody, Theme.Text, Widgets.Center, new Vector2(240, 44));
        mark.SetActive(false);
        return area;
    }

    // A soft beam of light over a played note, fading as it goes.
    static Prefab LightRay() => new("LightRay", parent =>
    {
        var go = new GameObject("LightRay", parent);
        go.SetActive(false);
        var beam = NoteLooks.Sprite(go, "Beam", Shape.Rectangle, 1f, new Color(0.8f, 0.9f, 1f, 0.18f), PlayLayout.NoteOrder - 5);
        beam.size = new Vector2(1.1f, 30f);
        beam.gameObject.AddComponent<RayFade>();
        go.AddComponent<RemoveParticle>().lifeTime = 0.6f;
        return go;
    });
}

/// <summary>The light ray narrows and fades each time it appears.</summary>
public sealed class RayFade : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<SpriteRenderer>() is not { } sprite) return;
        transform.localScale = Vector3.One;
        sprite.color = sprite.color.WithAlpha(0.18f);
        World.Tweens.Scale(transform, new Vector3(0.2f, 1, 1), 0.5f).SetEase(Ease.OutCubic);
        World.Tweens.Fade(sprite, 0, 0.5f);
    }
}
