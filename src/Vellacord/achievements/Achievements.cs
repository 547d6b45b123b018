using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Achievements;

/// <summary>
/// The achievements screen: every achievement of the player's collection as a grid of rows, split
/// by two tabs into those still in progress ("progess") and those claimed ("completed"). A finished
/// one that is not claimed yet shows a claim button that pays its rubies.
/// </summary>
public sealed partial class Achievements : ScreenBase
{
    public const string ProgressTab = "progess";
    public const string CompletedTab = "completed";

    /// <summary>Rows that fill one grid line; the height rule assumes this many.</summary>
    public const int RowsPerLine = 5;

    public List<Achievement> _achievements = new();
    public List<GameObject> achObjs = new();
    public Dictionary<Achievement, GameObject> DicAchievementObj = new();
    public int notificationNumber;
    public int cellSize = 155;

    // Layout references, set by the screen's builder.
    public Prefab? achievementRow;
    public GameObject? parentAch;
    public UIElement? tableGirld;
    public GameObject? completeIMG;
    public GameObject? processIMG;
    public Canvas? m_Canvas;
    public ScrollArea? scrollArea;

    /// <summary>Says why a reward cannot be claimed now.</summary>
    public Toast? toast;

    public const string WalletClosed = "The wallet is not available: the reward waits for a later start";
    public const string ClaimNotSaved = "The reward could not be saved: it stays here to claim";

    /// <summary>The tab on display: true for the claimed achievements.</summary>
    public bool ShowingCompleted { get; private set; }

    public static Achievements? Instance => Singleton.Get<Achievements>("achievements instance is null");

    /// <summary>Forgets the badge's listeners (tests, a new run in the same process).</summary>
    public static void ResetStatics() => ResetNotification();

    protected override void OnScreenCreated()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(this);
            return;
        }
        SideMenuCtrl.Instance?.InitNotification();
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    protected override void OnShow()
    {
        UpdateDataAndUI();
        OnCategoryBtnTap(ProgressTab);
    }

    public void UpdateDataAndUI()
    {
        _achievements = AchievementsControler.Instance?.achManager._achievements ?? new List<Achievement>();
        InitUI();
    }

    public void OnCategoryBtnTap(string s)
    {
        var completed = s == CompletedTab;
        completeIMG?.SetActive(completed);
        processIMG?.SetActive(!completed);
        CategoryAchievement(completed);
        scrollArea?.ScrollToTop();
    }

    /// <summary>Shows the rows of one tab, recounts the rewards waiting and sizes the grid.</summary>
    public void CategoryAchievement(bool onShowCopletedAch)
    {
        FinishLeaving();
        ShowingCompleted = onShowCopletedAch;
        notificationNumber = 0;
        var k = 0;
        foreach (var (ach, row) in DicAchievementObj)
        {
            if (ach.IsUnlocked)
            {
                row.SetActive(onShowCopletedAch);
                continue;
            }
            row.SetActive(!onShowCopletedAch);
            k++;
            if (AchievementRules.IsFinished(ach)) notificationNumber++;
        }
        var shown = onShowCopletedAch ? DicAchievementObj.Count - k : k;
        if (tableGirld is not null) tableGirld.size = tableGirld.size with { Y = GridHeight(shown, cellSize) };
    }

    /// <summary>Grid height for <paramref name="rows"/> rows: full lines of five plus two spare lines.</summary>
    public static float GridHeight(int rows, int cellSize) => cellSize * (rows / RowsPerLine + 2);

    public void ShowDescriptionAchievements(Achievement currentAch) => Manager?.ShowPopup(ScreenNames.PopUpAch, currentAch);

    public void Showmenu() => SideMenuCtrl.Instance?.ShowMenu();

    /// <summary>Pays a finished achievement's reward once, saves the collection and lowers the badge.</summary>
    public void ClaimReward(Achievement ach)
    {
        if (ach.IsUnlocked || !AchievementRules.IsFinished(ach)) return;
        // A claim the wallet cannot pay is refused, not used up.
        if (StoreHelper.Instance is not { isInit: true })
        {
            Log.Warning($"\"{ach.Name}\" was not claimed: the wallet is not set up");
            toast?.Show(WalletClosed);
            return;
        }
        var row = DicAchievementObj.GetValueOrDefault(ach);
        notificationNumber -= 1;
        ach.IsUnlocked = true;
        if (row is not null)
        {
            AchievementRow.ClaimButton(row)?.SetActive(false);
            AchievementRow.ProgressLabel(row)?.gameObject.SetActive(true);
        }
        var rubiesBefore = StoreHelper.Instance.GetRubyBalance();
        // The rubies and the claim reach the folder together: a kill between them would pay it again.
        try
        {
            Data.DataBatch.Run(() =>
            {
                AchievementsHelper.Reward(ach);
                if (AchievementsControler.Instance is { } controler)
                {
                    controler.achManager._achievements = _achievements;
                    controler.SaveAchievementsCollection(_achievements);
                }
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk: undone in memory too, so no later save pays it without its claim.
            Log.Error($"\"{ach.Name}\" could not be claimed: {e.Message}");
            ach.IsUnlocked = false;
            notificationNumber += 1;
            StoreHelper.Instance?.PutBackUnsavedRubies(rubiesBefore);
            if (row is not null)
            {
                AchievementRow.ClaimButton(row)?.SetActive(true);
                AchievementRow.ProgressLabel(row)?.gameObject.SetActive(false);
            }
            toast?.Show(ClaimNotSaved);
            return;
        }
        if (row is not null) Leave(row);
        RaiseShowNotification(notificationNumber);
    }
}
