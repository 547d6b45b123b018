using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>Bars that stand as tall as the low bands of the spectrum of what is heard.</summary>
public sealed class AudioVizualization : Component
{
    public const int Bands = 1024;

    public int numberObj = 50;

    /// <summary>The bar template; copies stand side by side under this object.</summary>
    public Prefab? bar;

    /// <summary>World units between neighbouring bars.</summary>
    public float spacing = 0.7f;

    readonly float[] spectrum = new float[Bands];
    readonly List<GameObject> bars = new();

    public IReadOnlyList<GameObject> Bars => bars;

    protected override void Start()
    {
        if (bar is null) return;
        for (var i = 0; i < numberObj; i++)
        {
            var copy = bar.Instantiate(gameObject);
            if (copy.Parent != gameObject) copy.SetParent(gameObject);
            copy.transform.localPosition = new Vector3((i - (numberObj - 1) * 0.5f) * spacing, 0, 0);
            bars.Add(copy);
        }
    }

    protected override void Update()
    {
        var pool = TouchSoundEffectManager.Instance?.Pool ?? SoundPool.Current;
        if (!pool.GetSpectrum(spectrum)) Array.Clear(spectrum);
        for (var i = 0; i < bars.Count && i < Bands; i++)
        {
            var t = bars[i].transform;
            t.localScale = new Vector3(t.localScale.X, 20f * spectrum[i], t.localScale.Z);
        }
    }
}
