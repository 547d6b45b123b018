/*
 * Fills the grid with pooled rows, one per distinct achievement object in _achievements.
 * UpdateDataAndUI calls InitUI on each show, and InitUI refills achObjs and DicAchievementObj,
 * through which tab changes and claims later find their rows. Bind writes a row's content and
 * click handlers; CategoryAchievement then decides which rows are visible.
 */
using Vellacord.Platform;

namespace Vellacord.Achievements;

// Building the rows of the grid from the collection.
public sealed partial class Achievements
{
    /// <summary>A full rebuild: every row of the last build goes back to the pool and a new one is taken per achievement.</summary>
    public void InitUI()
    {
        // Before despawning, so no fade still runs on a pooled row and its colours are restored.
        FinishLeaving();
        DicAchievementObj = new Dictionary<Achievement, GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var old in achObjs) World.Pool.Despawn(old);
        achObjs.Clear();
        if (achievementRow is null || parentAch is null)
        {
            Log.Error("The achievements screen has no row template or grid");
            return;
        }
        foreach (var ach in _achievements)
        {
            // Keys compare by reference: a repeated object gets one row, two objects with equal
            // names get two.
            if (ach is null || DicAchievementObj.ContainsKey(ach)) continue;
            var row = World.Pool.Spawn(achievementRow, parentAch);
            DicAchievementObj[ach] = row;
            achObjs.Add(row);
            Bind(row, ach);
        }
        CategoryAchievement(false);
    }

    void Bind(GameObject row, Achievement ach)
    {
        var open = row.GetComponent<Button>()!;
        // A reused row may keep its previous achievement's handler, which would fire too.
        open.onClick.RemoveAllListeners();
        open.onClick.AddListener(() => ShowDescriptionAchievements(ach));

        AchievementRow.NameLabel(row).text = ach.Name ?? "";
        AchievementRow.ShowIcon(row, ach);
        // With 3 of 10 collected the cover fills 0.7.
        AchievementRow.Cover(row).fillAmount = AchievementRules.MissingShare(ach);
        var waiting = AchievementRules.IsRewardWaiting(ach);
        if (AchievementRow.ProgressLabel(row) is { } progress)
        {
            progress.text = PopUpAch.ProgressText(ach);
            progress.gameObject.SetActive(!waiting);
        }

        var claim = AchievementRow.ClaimButton(row)!;
        claim.SetActive(waiting);
        var button = claim.GetComponent<Button>()!;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => ClaimReward(ach));
        if (AchievementRow.ClaimCaption(row) is { } caption) caption.text = $"Claim +{ach.RubyReward}";
    }
}
