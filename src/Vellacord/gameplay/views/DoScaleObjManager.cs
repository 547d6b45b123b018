using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The feedback labels of a play: the word after a combo, the multiplier, and the bump of the score.</summary>
public sealed class DoScaleObjManager : Component
{

    public Label? lblCombo;
    public Label? lblMessege;

    /// <summary>The feedback word's animation ("action").</summary>
    public AnimationTriggers? messegeAnim;

    /// <summary>The score label's animation ("action").</summary>
    public AnimationTriggers? scoreAnim;

    /// <summary>The multiplier label's animation ("show", "hide").</summary>
    public AnimationTriggers? comboAnim;

    public static DoScaleObjManager? Instance => Singleton.Get<DoScaleObjManager>();

    /// <summary>Text and colour of a multiplier level; levels other than 2 and 3 read as x4.</summary>
    public static (string text, Color color) ComboLabel(int levelCombo) => levelCombo switch
    {
        2 => ("x2", new Color(0.6666667f, 1f, 0f)),
        3 => ("x3", new Color(1f, 0.3019608f, 0f)),
        _ => ("x4", new Color(1f, 0.3019608f, 1f)),
    };

    protected override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(this);
            return;
        }
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    public void ShowCombo(int levelCombo)
    {
        var (text, color) = ComboLabel(levelCombo);
        if (lblCombo is not null)
        {
            lblCombo.text = text;
            lblCombo.color = color;
        }
        comboAnim?.SetTrigger("show");
    }

    public void HideCombo() => comboAnim?.SetTrigger("hide");

    public void ShowMessege(string messege)
    {
        if (lblMessege is not null) lblMessege.text = messege;
        messegeAnim?.SetTrigger("action");
    }

    public void DoReturnScaleScore() => scoreAnim?.SetTrigger("action");
}
