using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>A combo's grade, just above the line where it was played: it pops, rises a little and fades, where the player is looking.</summary>
public sealed class HitGradeMark : Component
{
    public const string MissWord = "Miss";

    /// <summary>Seconds a grade stays readable.</summary>
    public const float ShowFor = 0.6f;

    public float y = PlayLayout.ScoreDotMidY + 1.4f;

    public Label? label;

    float age = ShowFor;

    public static string Word(HitGrade grade) => grade switch
    {
        HitGrade.Perfect => "Perfect",
        HitGrade.Great => "Great",
        _ => "Good",
    };

    public static Color ColorOf(HitGrade grade) => grade switch
    {
        HitGrade.Perfect => new Color(1f, 0.86f, 0.35f),
        HitGrade.Great => new Color(0.55f, 1f, 0.7f),
        _ => new Color(0.7f, 0.85f, 1f),
    };

    protected override void Awake()
    {
        gameObject.AddComponent<UIElement>().size = new Vector2(6f, 1.2f);
        label = gameObject.AddComponent<Label>();
        label.fontSize = 0.75f;
        label.minFontSize = 0.1f;
        label.shrinkToFit = false;
        label.wrap = false;
        label.shadowColor = new Color(0, 0, 0, 0.7f);
        label.color = Color.Clear;
    }

    public void Show(HitGrade grade, float x) => Show(Word(grade), ColorOf(grade), x);

    public void ShowMiss(float x) => Show(MissWord, new Color(1f, 0.62f, 0.6f), x);

    void Show(string word, Color color, float x)
    {
        if (label is null) return;
        label.text = word;
        label.color = color;
        // Kept off the window's edges, so a grade at an outer lane reads whole.
        var camera = ScreenBoundingBox.Instance?.targetCamera;
        if (camera is not null)
        {
            var left = camera.ViewportToWorldPoint(new Vector3(0, 0.5f, 0)).X + 3f;
            var right = camera.ViewportToWorldPoint(new Vector3(1, 0.5f, 0)).X - 3f;
            if (left < right) x = Math.Clamp(x, left, right);
        }
        transform.position = new Vector3(x, y, 0);
        age = 0;
        Place();
    }

    protected override void Update()
    {
        if (age >= ShowFor) return;
        age += Time.DeltaTime;
        Place();
    }

    void Place()
    {
        if (label is null) return;
        var t = Math.Clamp(age / ShowFor, 0f, 1f);
        // A quick pop to full size, then a short rise while it fades in the second half.
        var scale = t < 0.15f ? 1.3f - 2f * t : 1f;
        transform.localScale = new Vector3(scale, scale, 1);
        transform.position = transform.position with { Y = y + 0.6f * t };
        label.color = label.color.WithAlpha(t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f);
    }
}
