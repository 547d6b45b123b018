using Newtonsoft.Json.Linq;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Achievements;

// Building the list from the shipped definitions, joined by name with the player's saved progress.
public sealed partial class AchievementsControler
{
    /// <summary>
    /// Builds the list in definition order. Texts and targets always come from the definitions, the
    /// count and the claim from the profile. A definition without a needed key ends the building
    /// there, and the local file is then left as it was.
    /// </summary>
    public void ParseJsonAch(JArray jsonArr)
    {
        // The profile is read once for every name: nothing changes it while the list is built.
        var progress = AchievementsHelper.LoadSavedProgress();
        for (var i = 0; i < jsonArr.Count; i++)
        {
            try
            {
                achManager.AddAchievement(BuildAchievement(jsonArr[i], progress));
            }
            catch (MissingKeyException e)
            {
                Log.Error($"Achievement definition {i + 1} has no \"{e.Key}\"; the list stops before it");
                return;
            }
        }
        // Beside the frame: the file only serves a later start without network, and nothing is lost
        // when it fails (the list is kept in the profile).
        var list = achManager._achievements;
        DataBatch.RunLater(() => AchievementsHelper.SaveAchievement(list), e => Log.Error($"The achievement list could not be saved: {e.Message}"));
    }

    static Achievement BuildAchievement(JToken definition, List<Achievement>? progress)
    {
        var ach = new Achievement
        {
            ID = Number(definition, "id"),
            Name = Text(definition, "name"),
            Description = Text(definition, "description"),
            Requirement = ReadRequirement(definition),
        };
        if (AchievementsHelper.FindSaved(progress, ach.Name) is { } saved)
        {
            ach.IsUnlocked = saved.IsUnlocked;
            ach.CollectedRequirementsCount = saved.CollectedRequirementsCount;
        }
        else
        {
            ach.CollectedRequirementsCount = 0;
            ach.IsUnlocked = Flag(definition, "isunlocked");
        }
        ach.NumberOfRequirements = Number(definition, "numberofrequirements");
        ach.RubyReward = Number(definition, "rubyreward");
        return ach;
    }

    /// <summary>A member name of <see cref="RequirementType"/> in any case; anything else counts for nothing.</summary>
    static RequirementType ReadRequirement(JToken definition)
    {
        var value = definition is JObject obj ? obj["requirement"] : null;
        if (value?.Type == JTokenType.String)
        {
            var text = (string)value!;
            foreach (var name in Enum.GetNames<RequirementType>())
            {
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<RequirementType>(name);
            }
        }
        Log.Error($"Achievement \"{(definition as JObject)?["name"]}\": requirement {value?.ToString(Newtonsoft.Json.Formatting.None) ?? "(missing)"} is no requirement type; it will never be counted");
        return RequirementType.Null;
    }

    static JToken Required(JToken definition, string key) =>
        definition is JObject obj && obj.TryGetValue(key, StringComparison.Ordinal, out var value) ? value : throw new MissingKeyException(key);

    /// <summary>A JSON number truncated toward zero; any other value reads as 0.</summary>
    static int Number(JToken definition, string key)
    {
        var value = Required(definition, key);
        return value.Type switch
        {
            JTokenType.Integer => (int)Math.Clamp((decimal)value, int.MinValue, int.MaxValue),
            JTokenType.Float => (int)Math.Clamp(Math.Truncate((double)value), int.MinValue, int.MaxValue),
            _ => 0,
        };
    }

    static bool Flag(JToken definition, string key) => Required(definition, key) is { Type: JTokenType.Boolean } value && (bool)value;

    static string? Text(JToken definition, string key)
    {
        var value = Required(definition, key);
        return value.Type == JTokenType.String ? (string?)value : null;
    }

    sealed class MissingKeyException(string key) : Exception($"missing key \"{key}\"")
    {
        public string Key { get; } = key;
    }
}
