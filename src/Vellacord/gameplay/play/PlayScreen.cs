using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Gameplay;

/// <summary>Builds the play screen "vellacord": the note layer, the interface layer and the touch dots, with their host.</summary>
public static class PlayScreen
{
    public const string Name = SSScenevellacord.Name;

    /// <summary>Fingers that get a dot: the mouse and the ten keyboard lanes.</summary>
    public const int DotCount = 11;

    public static void Register(ScreenManager manager) => manager.Register(Name, Build);

    public static void Build(GameObject root)
    {
        // During a play the keys are lane keys: nothing of the field takes the keyboard focus (its pause pop-up does).
        root.AddComponent<NoKeyboardFocus>();
        var camera = Vellacord.Instance2?.m_camera;

        var noteLayerObject = new GameObject("NoteLayer", root);
        var noteLayer = noteLayerObject.AddComponent<Canvas>();
        noteLayer.worldSpace = true;
        noteLayer.worldCamera = camera;
        var game = PlayFieldBuilder.Build(noteLayerObject);
        var bursts = new GameObject("Bursts", noteLayerObject);

        var hud = Widgets.Canvas(root, "m_Canvas", 10);
        SSScenevellacord? host = null;
        var parts = PlayHudBuilder.Build(hud.gameObject, game, () => host?.OnExitBntTap());

        var dotCanvas = TouchDots(root, "dotCanvas");
        dotCanvas.worldCamera = camera;

        host = root.AddComponent<SSScenevellacord>();
        host.m_Canvas = hud;
        host.dotCanvas = dotCanvas;
        host.background = parts.Cover;
        host.songName = parts.SongName;
        host.singerName = parts.SingerName;
        host.errorLabel = parts.Error;
        host.particleParent = bursts;
        for (var look = 1; look <= 4; look++) host.particle[look - 1] = NoteLooks.BurstTemplate(look);
    }

    /// <summary>The layer of touch dots over the play, one dot a finger; the tutorial's too.</summary>
    internal static Canvas TouchDots(GameObject root, string name)
    {
        var dotObject = new GameObject(name, root);
        var dotCanvas = dotObject.AddComponent<Canvas>();
        dotCanvas.worldSpace = true;
        dotCanvas.sortingOrder = 20;
        var dots = dotObject.AddComponent<ShowDotTapInScreen>();
        dots.TapHint = Enumerable.Range(0, DotCount).Select(i => Dot(dotObject, i)).ToArray();
        return dotCanvas;
    }

    static GameObject Dot(GameObject parent, int finger)
    {
        var dot = new GameObject($"Dot{finger}", parent);
        dot.transform.localScale = Vector3.Zero;
        NoteLooks.Sprite(dot, "Glow", Shape.Circle, 1.5f, new Color(1, 1, 1, 0.12f), 0);
        var ring = NoteLooks.Sprite(dot, "Ring", Shape.Ring, 0.95f, new Color(1, 1, 1, 0.55f), 1);
        ring.ringThickness = 0.14f;
        return dot;
    }
}
