using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>A button of the category bar; lit while its section is the one being looked at.</summary>
public sealed class CategoryCallBackCellHandle : Component
{
    public Image? _imgBackground;
    public Label? _lblCategory;
    public Color _buttonActiveColor = Theme.Accent;
    public Color _buttonDeactiveColor = Theme.SurfaceHigh;
    public Color _textActiveColor = Theme.TextOnAccent;
    public Color _textDeactiveColor = Theme.Text;

    public bool IsActive { get; private set; }

    public void ActiveBtn(bool isActive)
    {
        IsActive = isActive;
        if (_imgBackground is not null) _imgBackground.color = isActive ? _buttonActiveColor : _buttonDeactiveColor;
        if (_lblCategory is not null) _lblCategory.color = isActive ? _textActiveColor : _textDeactiveColor;
    }
}
