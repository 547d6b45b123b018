using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The host's lane keys under the line, each where its finger lands; follows the window's width.</summary>
public sealed class LaneLetters : Component
{
    public float y = PlayLayout.StopY - 2.05f;

    readonly List<Label> letters = new();

    protected override void Start()
    {
        foreach (var key in LaneNames.Keys)
        {
            var go = new GameObject($"Key{key}", gameObject);
            go.AddComponent<UIElement>().size = new Vector2(1.2f, 0.9f);
            var label = go.AddComponent<Label>();
            label.text = key.ToString();
            label.fontSize = 0.5f;
            label.minFontSize = 0.1f;
            label.shrinkToFit = false;
            label.wrap = false;
            label.color = new Color(0.75f, 0.82f, 1f, 0.45f);
            letters.Add(label);
        }
    }

    protected override void Update()
    {
        var frame = ScreenBoundingBox.Instance;
        if (frame?.Left is not { } left || frame.Right is not { } right) return;
        var x0 = left.transform.position.X;
        var x1 = right.transform.position.X;
        if (x1 <= x0) return;
        for (var i = 0; i < letters.Count; i++)
        {
            var x = x0 + (x1 - x0) * (i + 0.5f) / letters.Count;
            letters[i].transform.position = new Vector3(x, y, 0);
        }
    }
}
