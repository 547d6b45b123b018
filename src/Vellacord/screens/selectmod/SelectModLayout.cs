using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The mode selection's layout: the song's name, three mode cards with their stars, and the speed chips.</summary>
public static class SelectModLayout
{
    static readonly (string mode, string hint, Color color)[] Modes =
    {
        ("Easy", "Chords of up to 2 notes", Theme.StarBronze),
        ("Medium", "Chords of up to 3 notes", Theme.StarSilver),
        ("Hard", "Chords of up to 4 notes", Theme.StarGold),
    };

    static readonly (string name, string caption)[] Speeds = { ("slow", "Slow"), ("standard", "Standard"), ("fast", "Fast") };

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<SelectMod>();
        var canvas = Widgets.Screen(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;

        var header = Widgets.HeaderBar(layer, "Choose a mode", out _);
        Widgets.MenuButton(layer);
        Widgets.SecondaryButton(header, "SongBookButton", "← Songs", Widgets.Left, new Vector2(170, Theme.ButtonHeightSmall),
            new Vector2(Widgets.AfterMenuButton, 0), screen.SongBooksBtn);

        var previewButton = Widgets.SecondaryButton(header, "PreviewButton", SelectMod.PreviewText, Widgets.Right,
            new Vector2(190, Theme.ButtonHeightSmall), new Vector2(-Theme.SpaceL, 0), screen.PreviewBtn);
        screen.lblPreview = previewButton.gameObject.GetComponentInChildren<Label>(includeInactive: true);
        screen.preview = root.AddComponent<PreviewPlayer>();
        screen.preview.owner = screen;

        screen.nameSong = Widgets.Text(layer, "SongName", "", Theme.FontTitle, Theme.Text, Widgets.Top, new Vector2(1000, 60),
            new Vector2(0, -Theme.HeaderHeight - 14));

        var facts = Widgets.Node(layer, "Facts", Widgets.Top, new Vector2(1040, 30), new Vector2(0, -Theme.HeaderHeight - 80));
        screen.difficultyMeter = DifficultyMeter.Build(facts, "Difficulty", Widgets.Left, new Vector2(0, 0), 14, 5);
        screen.lblFacts = Widgets.Text(facts, "Text", "", Theme.FontCaption, Theme.TextMuted, Widgets.Left, new Vector2(1040 - 104, 30),
            new Vector2(104, 0), TextAnchor.MiddleLeft);
        facts.SetActive(false);
        screen.objFacts = facts;

        var stars = new GameObject[3][];
        for (var m = 0; m < 3; m++)
        {
            var (mode, hint, color) = Modes[m];
            var x = (m - 1) * 340f;
            var card = Widgets.Panel(layer, mode + "Card", Widgets.Center, new Vector2(300, 280), new Vector2(x, 0), corner: 24).gameObject;
            var button = card.AddComponent<Button>();
            button.onClick.AddListener(() => screen.SelectModBtnTap(mode));
            var strip = Widgets.Band(card, "Strip", 14, 6, 60, 60);
            Widgets.Fill(strip, color, Shape.RoundedRectangle, 3);
            Widgets.Text(card, "Mode", mode, Theme.FontTitle, Theme.Text, Widgets.Top, new Vector2(260, 56), new Vector2(0, -42));
            Widgets.Text(card, "Hint", hint, Theme.FontCaption, Theme.TextMuted, Widgets.Top, new Vector2(260, 30), new Vector2(0, -100));
            stars[m] = Widgets.StarRow(card, "Stars", color, Widgets.Center, new Vector2(0, -14), 44, 6);
            var play = Widgets.ColoredButton(card, "Play", "Play", Widgets.Bottom, new Vector2(200, Theme.ButtonHeightSmall), new Vector2(0, 28),
                () => screen.SelectModBtnTap(mode), color, Theme.TextOnAccent, Theme.FontBody);
            // The keys start on the first mode's Play.
            if (m == 0) play.gameObject.AddComponent<FirstFocus>();
        }
        screen.starEasy = stars[0];
        screen.starMedium = stars[1];
        screen.starHard = stars[2];

        Widgets.Text(layer, "SpeedLabel", "Speed", Theme.FontCaption, Theme.TextMuted, Widgets.Bottom, new Vector2(120, 40),
            new Vector2(-300, 116), TextAnchor.MiddleRight);
        var group = Widgets.Node(layer, "Speeds", Widgets.Bottom, new Vector2(480, Theme.ButtonHeightSmall), new Vector2(30, 112));
        var toggles = group.AddComponent<ToggleGroup>();
        for (var k = 0; k < Speeds.Length; k++)
        {
            Widgets.Chip(group, Speeds[k].name, Speeds[k].caption, Widgets.Left, new Vector2(150, Theme.ButtonHeightSmall),
                new Vector2(k * 165f, 0), toggles);
        }
        screen.toggleGroup = toggles;

        var remove = Widgets.ColoredButton(layer, "RemoveButton", "Remove song", Widgets.BottomRight, new Vector2(210, Theme.ButtonHeightSmall),
            new Vector2(-Theme.SpaceL, Theme.SpaceL), screen.RemoveSongBtn, Theme.DangerDeep, Theme.Text, Theme.FontCaption);
        remove.gameObject.SetActive(false);
        screen.removeButton = remove.gameObject;
    }
}
