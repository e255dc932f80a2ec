/*
 * Shows what CraftingModel works out and passes clicks back to it. Build creates the widgets once
 * and must come before Update, which each frame stores the local player, lets the model refresh
 * and copies its results into the widgets. Drops do not pass through here: the kit sends them to
 * the player as requests, and a changed grid shows when the model next reads it.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Hud;
using Outbreak.Client.UI.Items;
using Outbreak.Game.Definitions;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Crafting;

/// <summary>The crafting window (C): the six grid places that inventory slots are dragged onto, the
/// result preview, the progress bar, the craft button and the answer of the last craft.</summary>
public sealed class UICrafting(UIKit kit) : IClientPanel
{
    /// <summary>The result preview takes no drops and starts no drags.</summary>
    const string ResultSlotKind = "CraftingResultSlot";

    readonly CraftingModel model = new();
    readonly UISlot[] ingredients = new UISlot[ScriptableRecipe.recipeSize];
    readonly Label resultText = new() { HorizontalAlignment = HorizontalAlignment.Center };
    UISlot result = null!;
    HorizontalProgressBar progress = null!;
    Button craftButton = null!;
    Label craftCaption = null!;
    UIWindow window = null!;
    /// <summary>
    /// Kept from the last Update for the tooltip and click handlers, which run outside it; null
    /// without a local player.
    /// </summary>
    Player? player;

    public PanelToggle toggle => model.toggle;

    public void Build(ClientContext context)
    {
        Grid grid = new() { ColumnSpacing = 2, RowSpacing = 2 };
        for (int i = 0; i < ingredients.Length; i++)
        {
            // A copy for each pass: the tooltip lambda would otherwise share the loop variable and
            // see its final value, which is past the last place.
            int place = i;
            UISlot slot = new(kit, SlotKinds.CraftingIngredient, place, () => player != null ? CraftingModel.IngredientToolTip(player, place) : "");
            // Three places to a row: place 4 lands in column 1, row 1.
            Grid.SetColumn(slot.root, place % 3);
            Grid.SetRow(slot.root, place / 3);
            grid.Widgets.Add(slot.root);
            ingredients[place] = slot;
        }
        // With dropable off, the kit counts a release here as one on a plain panel, so no request
        // is sent.
        result = new UISlot(kit, ResultSlotKind, 0, model.ResultToolTip) { dropable = false };
        progress = HudArt.Bar(HudArt.CastColor, 120, 8);
        craftButton = UIText.TextButton(kit.skin, CraftingModel.CraftCaption, out craftCaption);
        craftButton.Click += (_, _) =>
        {
            // Click refreshes the model before it checks whether crafting is allowed, so a grid or
            // inventory changed since the last frame cannot send an outdated recipe.
            if (player != null) model.Click(player);
        };

        HorizontalStackPanel top = new() { Spacing = 12 };
        top.Widgets.Add(grid);
        top.Widgets.Add(new Label { Text = "->", VerticalAlignment = VerticalAlignment.Center });
        result.root.VerticalAlignment = VerticalAlignment.Center;
        top.Widgets.Add(result.root);
        VerticalStackPanel content = new() { Spacing = 6 };
        content.Widgets.Add(top);
        progress.HorizontalAlignment = HorizontalAlignment.Center;
        content.Widgets.Add(progress);
        craftButton.HorizontalAlignment = HorizontalAlignment.Center;
        content.Widgets.Add(craftButton);
        content.Widgets.Add(resultText);
        window = new UIWindow(kit, "Crafting", content);
        // Closing only switches the toggle off; without that, the next Update would take
        // visibility from the model and show the window again.
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 420, 200);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        window.visible = model.Update(player, context.input, UIUtils.AnyInputActive(context.desktop));
        // While hidden the model skips its refresh, so its values may be old and are not copied.
        if (!window.visible) return;
        for (int i = 0; i < ingredients.Length; i++) ingredients[i].Show(model.ingredientSlots[i]);
        result.Show(model.resultSlot);
        UIText.SetVisible(progress, model.progressVisible);
        // The bar is written only while it shows and its value differs; hidden, it keeps its last
        // value.
        if (model.progressVisible && progress.Value != model.progress) progress.Value = model.progress;
        UIText.Set(craftCaption, model.buttonCaption);
        UIText.SetEnabled(craftButton, model.buttonEnabled);
        UIText.Set(resultText, model.resultText);
        if (resultText.TextColor != model.resultColor) resultText.TextColor = model.resultColor;
        window.KeepInScreen(context.desktop);
    }
}
