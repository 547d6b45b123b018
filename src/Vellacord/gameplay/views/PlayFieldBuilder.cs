using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The note layer of the play screen: backdrop, screen frame, the controller with its markers, the line, the rings.</summary>
internal static class PlayFieldBuilder
{
    // Wide enough for any window shape the camera can show at half-height 10.
    const float FieldWidth = 80f;

    static readonly FieldHeights PlayHeights = new(PlayLayout.PerfectLineY, PlayLayout.SlowdownParentY,
        PlayLayout.ScoreDotTopY, PlayLayout.ScoreDotMidY, PlayLayout.ScoreDotBottomY, PlayLayout.MaximumPlayY);

    public static VellacordGamePlay Build(GameObject layer)
    {
        var game = Field<VellacordGamePlay>(layer, VellacordGamePlay.ObjectName, PlayHeights);
        TapLine(layer, PlayLayout.ScoreDotMidY, PlayLayout.ScoreDotTopY, PlayLayout.ScoreDotBottomY);
        LaneLetters(layer, game);
        game.hitGrade = new GameObject("HitGrade", layer).AddComponent<HitGradeMark>();
        game.showRing = Rings(layer);
        return game;
    }

    /// <summary>
    /// The backdrop, the screen frame and a controller named <paramref name="rootName"/> with its note
    /// container, markers at <paramref name="heights"/> and templates; the song play's and the tutorial's alike.
    /// </summary>
    internal static T Field<T>(GameObject layer, string rootName, FieldHeights heights) where T : ComboPlay, new()
    {
        Backdrop(layer, heights.ScoreDotBottomY);

        var frameObject = new GameObject("ScreenBoundingBox", layer);
        frameObject.AddComponent<ScreenBoundingBox>().Box = NoteLooks.BoxTemplate();

        var rootObject = new GameObject(rootName, layer);
        var play = rootObject.AddComponent<T>();
        play.noteContainer = new GameObject("NoteContainer", rootObject);
        play.perfectLine = Marker(rootObject, "PerfectLine", heights.PerfectLineY);
        var slowdownParent = Marker(rootObject, "SlowdownAnchor", heights.SlowdownParentY);
        play.slowdownLine = Marker(slowdownParent, "SlowdownLine", FieldHeights.SlowdownBelowParent);
        play.scoreDotTop = Marker(rootObject, "ScoreDotTop", heights.ScoreDotTopY);
        play.scoreDotMid = Marker(rootObject, "ScoreDotMid", heights.ScoreDotMidY);
        play.scoreDotBottom = Marker(rootObject, "ScoreDotBottom", heights.ScoreDotBottomY);
        play.maximumLocationPlayNotes = Marker(rootObject, "MaximumLocationPlayNotes", heights.MaximumPlayY);
        for (var look = 1; look <= 4; look++) play.noteTemplates[look - 1] = NoteLooks.NoteTemplate(look);
        play.comboTemplate = NoteLooks.ComboTemplate();
        return play;
    }

    static GameObject Marker(GameObject parent, string name, float y)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0, y, 0);
        return go;
    }

    /// <summary>The stage behind the notes; the floor is darker below <paramref name="floorTopY"/>.</summary>
    static void Backdrop(GameObject layer, float floorTopY)
    {
        var back = new GameObject("Backdrop", layer);
        // A soft vertical gradient in bands, darker at the top where the notes come from.
        const int bands = 16;
        for (var i = 0; i < bands; i++)
        {
            var t = (i + 0.5f) / bands;
            var y = PlayLayout.BottomY + t * 20f;
            NoteLooks.Rect(back, $"Band{i}", new Vector2(0, y), new Vector2(FieldWidth, 20f / bands + 0.02f),
                Color.Lerp(PlayLayout.Bottom, PlayLayout.Top, t), PlayLayout.BackdropOrder);
        }
        // The lane the notes fall in, a shade lighter than the sides.
        NoteLooks.Rect(back, "Highway", new Vector2(0, 0), new Vector2(19f, 20f), new Color(0.55f, 0.65f, 1f, 0.035f), PlayLayout.BackdropOrder + 1);
        NoteLooks.Rect(back, "HighwayEdgeL", new Vector2(-9.5f, 0), new Vector2(0.04f, 20f), new Color(0.55f, 0.65f, 1f, 0.08f), PlayLayout.BackdropOrder + 2);
        NoteLooks.Rect(back, "HighwayEdgeR", new Vector2(9.5f, 0), new Vector2(0.04f, 20f), new Color(0.55f, 0.65f, 1f, 0.08f), PlayLayout.BackdropOrder + 2);

        var wheel = NoteLooks.Sprite(back, "Halo", Shape.Ring, 26f, new Color(0.45f, 0.5f, 1f, 0.05f), PlayLayout.BackdropOrder + 3);
        wheel.ringThickness = 0.05f;
        wheel.transform.localPosition = new Vector3(0, 4f, 0);
        wheel.gameObject.AddComponent<RotationImgBG>();
        var inner = NoteLooks.Sprite(back, "InnerHalo", Shape.Ring, 15f, new Color(0.8f, 0.5f, 1f, 0.04f), PlayLayout.BackdropOrder + 3);
        inner.ringThickness = 0.03f;
        inner.transform.localPosition = new Vector3(0, 4f, 0);
        inner.gameObject.AddComponent<RoteImage>();

        // The floor under the line, where the fingers land.
        NoteLooks.Rect(back, "Floor", new Vector2(0, (PlayLayout.BottomY + floorTopY) / 2),
            new Vector2(FieldWidth, floorTopY - PlayLayout.BottomY), new Color(0, 0, 0, 0.28f), PlayLayout.BackdropOrder + 4);

        var viz = new GameObject("AudioVizualization", back);
        viz.transform.localPosition = new Vector3(0, PlayLayout.BottomY, 0);
        var bars = viz.AddComponent<AudioVizualization>();
        bars.spacing = 0.72f;
        bars.bar = new Prefab("Bar", parent =>
        {
            var bar = NoteLooks.Sprite(parent!, "Bar", Shape.Rectangle, 1f, new Color(0.5f, 0.75f, 1f, 0.22f), PlayLayout.BackdropOrder + 5);
            bar.size = new Vector2(0.5f, 0.5f);
            bar.transform.localScale = new Vector3(1, 0, 1);
            return bar.gameObject;
        });
    }

    /// <summary>
    /// The line to tap on: a band for the timing window, a soft glow and a bright core at the ideal
    /// point. The tutorial draws its own at the height its lessons stop.
    /// </summary>
    internal static GameObject TapLine(GameObject layer, float midY, float topY, float bottomY)
    {
        var line = new GameObject("TapLine", layer);
        var windowHeight = topY - bottomY;
        NoteLooks.Rect(line, "Window", new Vector2(0, (topY + bottomY) / 2),
            new Vector2(FieldWidth, windowHeight), PlayLayout.LineColor.WithAlpha(0.03f), PlayLayout.LineOrder);
        NoteLooks.Rect(line, "GlowWide", new Vector2(0, midY), new Vector2(FieldWidth, 1.1f), PlayLayout.LineColor.WithAlpha(0.07f), PlayLayout.LineOrder + 1);
        NoteLooks.Rect(line, "Glow", new Vector2(0, midY), new Vector2(FieldWidth, 0.36f), PlayLayout.LineColor.WithAlpha(0.18f), PlayLayout.LineOrder + 2);
        NoteLooks.Rect(line, "Core", new Vector2(0, midY), new Vector2(FieldWidth, 0.07f), PlayLayout.LineColor.WithAlpha(0.95f), PlayLayout.LineOrder + 3);
        return line;
    }

    // The keyboard row under the line, at the lanes the desktop keys play.
    static void LaneLetters(GameObject layer, ComboPlay play)
    {
        var letters = new GameObject("LaneLetters", layer);
        letters.AddComponent<LaneLetters>().play = play;
    }

    /// <summary>The four ring hints in their row under the line; the tutorial has its own set.</summary>
    internal static ShowRingNotesController Rings(GameObject layer)
    {
        var go = new GameObject("ShowRingNotesController", layer);
        var controller = go.AddComponent<ShowRingNotesController>();
        for (var i = 0; i < 4; i++)
        {
            var sprite = NoteLooks.Sprite(go, $"Ring{i}", Shape.Ring, 1.7f, Color.Clear, PlayLayout.RingOrder);
            sprite.ringThickness = 0.2f;
            sprite.transform.localPosition = new Vector3(PlayLayout.RingHomeX[i], PlayLayout.RingHomeY, 0);
            controller.rings[i] = sprite.gameObject.AddComponent<RingNotes>();
        }
        return controller;
    }
}

/// <summary>Where a play field's markers stand, in world y: the perfect line, the slow-down line's parent, the timing window and the reach of touches.</summary>
internal readonly record struct FieldHeights(float PerfectLineY, float SlowdownParentY, float ScoreDotTopY, float ScoreDotMidY,
    float ScoreDotBottomY, float MaximumPlayY)
{
    /// <summary>The slow-down line starts this far below its parent.</summary>
    public const float SlowdownBelowParent = -5f;
}
