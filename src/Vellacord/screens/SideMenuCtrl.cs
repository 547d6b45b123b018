using Vellacord.Achievements;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// The menu layer "MainMenu": a panel that slides in from the left over a black shield, one item per
/// screen it opens (the item's name is that screen's name), and the badge that counts achievements
/// waiting to be claimed.
/// </summary>
public sealed class SideMenuCtrl : ScreenBase
{
    public const string ShowTrigger = "show";
    public const string HideTrigger = "hide";

    public static SideMenuCtrl? Instance => Singleton.Get<SideMenuCtrl>();

    public GameObject? sideMenu;
    public GameObject? blackShield;
    public AnimationTriggers? menuAnm;
    public GameObject? _notificationIcon;
    public UserProfille? userProfile;
    public Canvas? m_Canvas;

    /// <summary>Holds the badge; shown only while the top screen has a menu button for it to sit on.</summary>
    public GameObject? badgeHolder;

    /// <summary>Refreshed when the menu opens: the player's level and rubies.</summary>
    public Label? statusLabel;

    public bool IsOpen => blackShield?.activeSelf == true;


    protected override void Start()
    {
        ScreenCamera.Give(m_Canvas);
        Singleton.Take(this);
        userProfile = SharedData.GetUserProfile();
        blackShield?.SetActive(false);
        CheckNotification();
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
        global::Vellacord.Achievements.Achievements.onShowNotification -= OnShowNotification;
    }

    // The back key closes an open menu, and only the menu.
    protected override bool OnBack()
    {
        if (!IsOpen) return false;
        HideMenu();
        return true;
    }

    protected override void LateUpdate()
    {
        var top = Manager?.TopScreen;
        var hasButton = top is { IsShown: true } && top.gameObject.GetComponentInChildren<MenuButtonMark>() is not null;
        badgeHolder?.SetActive(hasButton);
    }

    public void ShowMenu()
    {
        RefreshStatus();
        blackShield?.SetActive(true);
        menuAnm?.SetTrigger(ShowTrigger);
    }

    public void HideMenu()
    {
        blackShield?.SetActive(false);
        menuAnm?.SetTrigger(HideTrigger);
    }

    public void OnItemButtonClicked(string buttonName)
    {
        HideMenu();
        SceneController.Instance?.ChangeScene(buttonName, true);
    }

    public void OnBlackShieldClicked() => HideMenu();

    /// <summary>Counts the achievements that are finished and not yet claimed.</summary>
    public void CheckNotification() => OnShowNotification(CountClaimable(userProfile?.AchievementsCollection));

    public static int CountClaimable(IEnumerable<Achievement?>? achievements) =>
        achievements?.Count(a => a is not null && a.CollectedRequirementsCount >= a.NumberOfRequirements && !a.IsUnlocked) ?? 0;

    /// <summary>Follows the achievements screen's count from now on; subscribing twice counts once.</summary>
    public void InitNotification()
    {
        Log.Info("InitNotification");
        global::Vellacord.Achievements.Achievements.onShowNotification -= OnShowNotification;
        global::Vellacord.Achievements.Achievements.onShowNotification += OnShowNotification;
    }

    public void OnShowNotification(int numberNotification)
    {
        if (_notificationIcon is null) return;
        if (numberNotification <= 0)
        {
            _notificationIcon.SetActive(false);
            return;
        }
        if (_notificationIcon.Children.Count > 0 && _notificationIcon.Children[0].GetComponent<Label>() is { } label)
        {
            label.text = numberNotification.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _notificationIcon.SetActive(true);
    }

    // The profile is read again: plays since the menu started have changed the level.
    void RefreshStatus()
    {
        userProfile = SharedData.GetUserProfile();
        if (statusLabel is null) return;
        var exp = userProfile?.exp ?? 0;
        statusLabel.text = $"Level {Progression.WholeLevel(exp)}";
    }
}
