using Vellacord.Platform;

namespace Vellacord.Services;

/// <summary>A button that opens a fixed web address in the browser.</summary>
public sealed class ButtonOpenLink : Component
{
    public string _url = "";

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(ButtonClickCallback);

    public void ButtonClickCallback()
    {
        if (string.IsNullOrWhiteSpace(_url))
        {
            Log.Warning($"The link button '{gameObject.name}' has no address");
            return;
        }
        OutsideLinks.Open(_url);
    }
}
