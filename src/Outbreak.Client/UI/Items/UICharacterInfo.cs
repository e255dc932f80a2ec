/*
 * Builds a grid once, with a caption, a value and sometimes a plus button per statistic, then
 * rewrites the values each frame while the window shows. Build has to run before Update, because
 * it creates the window and the labels that Update writes to. Update stores the session's local
 * player in a field, and the button handlers read that field when clicked, so they act on the
 * current player. A statistic's position in the model's list is also its grid row and its index in
 * the label array.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>The character sheet (T): every statistic, and a button per attribute to spend a point.</summary>
public sealed class UICharacterInfo(UIKit kit) : IClientPanel
{
    readonly CharacterInfoModel model = new();
    readonly Label[] values = new Label[CharacterInfoModel.stats.Count];
    readonly List<Button> attributeButtons = new();
    UIWindow window = null!;
    Player? player;

    public PanelToggle toggle => model.toggle;

    public void Build(ClientContext context)
    {
        Grid grid = new() { ColumnSpacing = 12, RowSpacing = 2 };
        for (int row = 0; row < values.Length; row++)
        {
            CharacterStat stat = CharacterInfoModel.stats[row];
            Label caption = new() { Text = CharacterInfoModel.Caption(stat) };
            Grid.SetRow(caption, row);
            grid.Widgets.Add(caption);
            Label value = values[row] = new Label { HorizontalAlignment = HorizontalAlignment.Right };
            Grid.SetRow(value, row);
            Grid.SetColumn(value, 1);
            grid.Widgets.Add(value);
            // Only the four attributes map to a value here; for other statistics the pattern does
            // not match and the third column of the row stays empty.
            if (Attribute(stat) is { } attribute)
            {
                Button plus = UIText.TextButton(kit.skin, "+", out _);
                plus.Click += (_, _) =>
                {
                    if (player != null) CharacterInfoModel.Increase(player, attribute);
                };
                Grid.SetRow(plus, row);
                Grid.SetColumn(plus, 2);
                grid.Widgets.Add(plus);
                attributeButtons.Add(plus);
            }
        }
        window = new UIWindow(kit, "Character", grid);
        // Update takes the window's visibility from the toggle each frame, so a close has to be
        // recorded there as well.
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 385, 60);
    }

    static PlayerAttribute? Attribute(CharacterStat stat) => stat switch
    {
        CharacterStat.Strength => PlayerAttribute.Strength,
        CharacterStat.Intelligence => PlayerAttribute.Intelligence,
        CharacterStat.Stamina => PlayerAttribute.Stamina,
        CharacterStat.Accuracy => PlayerAttribute.Accuracy,
        _ => null,
    };

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        window.visible = toggle.Update(player != null, context.input, UIUtils.AnyInputActive(context.desktop));
        if (!window.visible || player == null) return;
        for (int i = 0; i < values.Length; i++) UIText.Set(values[i], model.Text(player, CharacterInfoModel.stats[i]));
        // Asked once per frame, since the answer is the same for all the plus buttons.
        bool spendable = CharacterInfoModel.AttributeButtonsEnabled(player);
        foreach (Button button in attributeButtons) UIText.SetEnabled(button, spendable);
        window.KeepInScreen(context.desktop);
    }
}
