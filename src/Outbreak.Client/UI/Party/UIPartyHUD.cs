/*
 * Shows the party strip on the HUD from PartyHudModel, which decides each frame whether it appears
 * and what its slots hold. Build adds a hidden panel to the desktop and has to run before Update,
 * which shows the panel, matches the slots to the entries and copies the values across. Slots
 * remember the icon name and opacity they last drew, so unchanged ones are not set again.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Hud;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Party;

/// <summary>The party strip on the left under the pet panel: a slot per other member with its icon,
/// name, master mark and bars, faded with distance; a click on a slot targets that member.</summary>
public sealed class UIPartyHUD : IClientPanel
{
    readonly PartyHudModel model = new();
    VerticalStackPanel panel = null!;
    UISlotList<Slot> slots = null!;
    HudArt art = null!;
    Player? player;

    sealed class Slot
    {
        public required Image icon;
        public required Label nameText, masterIndicatorText;
        public required HorizontalProgressBar healthSlider, manaSlider;
        /// <summary>
        /// Each slot has its own two brushes, so recolouring them fades this member's bars and
        /// leaves the other slots as they are.
        /// </summary>
        public required SolidBrush healthFill, manaFill;
        public required Button root;
        public string shownIcon = "";
        /// <summary>
        /// Starts at -1, which equals no opacity of 0 or more, so the first Update of a new slot
        /// applies its colours.
        /// </summary>
        public float shownAlpha = -1;
    }

    public void Build(ClientContext context)
    {
        art = HudArt.Of(context);
        panel = new VerticalStackPanel
        {
            Left = 8,
            Top = 230,
            Spacing = 3,
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Top,
            Visible = false,
        };
        slots = new UISlotList<Slot>(panel, MakeSlot, s => s.root);
        context.desktop.Widgets.Add(panel);
    }

    /// <summary>
    /// The click handler captures the position, which is also the index Update uses for both slots
    /// and entries, so the first slot passes 0 for the first entry.
    /// </summary>
    Slot MakeSlot(int position)
    {
        Image icon = new() { Width = 20, Height = 20, ResizeMode = ImageResizeMode.Stretch, Color = Color.White };
        Label nameText = HudArt.Text(), masterIndicatorText = HudArt.Text("(Master)");
        SolidBrush healthFill = new(HudArt.HealthColor), manaFill = new(HudArt.ManaColor);
        HorizontalProgressBar healthSlider = HudArt.Bar(HudArt.HealthColor, 120, 8);
        // Puts in a brush the slot holds a reference to, because Update fades the bar by changing
        // that brush's colour in place.
        healthSlider.Filler = healthFill;
        HorizontalProgressBar manaSlider = HudArt.Bar(HudArt.ManaColor, 120, 5);
        manaSlider.Filler = manaFill;
        // The whole slot is the content of one button, so a click on the icon, the name or a bar
        // counts as a click on the member.
        Button root = new()
        {
            Padding = new Thickness(4),
            Background = new SolidBrush(HudArt.PanelBackground),
            Content = new HorizontalStackPanel
            {
                Spacing = 4,
                Widgets =
                {
                    icon,
                    new VerticalStackPanel { Spacing = 1, Widgets = { new HorizontalStackPanel { Spacing = 4, Widgets = { nameText, masterIndicatorText } }, healthSlider, manaSlider } },
                },
            },
        };
        root.Click += (_, _) =>
        {
            if (player != null) model.ClickMember(player, position);
        };
        return new Slot
        {
            icon = icon, nameText = nameText, masterIndicatorText = masterIndicatorText, healthSlider = healthSlider,
            manaSlider = manaSlider, healthFill = healthFill, manaFill = manaFill, root = root,
        };
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        bool shown = model.Update(player);
        UIText.SetVisible(panel, shown);
        if (!shown) return;
        // Matches the slot count to the entries before the loop, which indexes both lists with i.
        slots.Balance(model.entries.Count);
        for (int i = 0; i < slots.Count; i++)
        {
            PartyMemberEntry entry = model.entries[i];
            Slot slot = slots[i];
            HudArt.SetText(slot.nameText, entry.name);
            UIText.SetVisible(slot.masterIndicatorText, entry.master);
            if (!ReferenceEquals(slot.shownIcon, entry.classIcon))
            {
                slot.shownIcon = entry.classIcon;
                slot.icon.Renderable = entry.classIcon.Length > 0 ? art.Region(UIPortrait.IconSheet, entry.classIcon) : null;
            }
            slot.healthSlider.Value = entry.healthFraction;
            slot.manaSlider.Value = entry.manaFraction;
            // Multiplying a Color by a number scales all four channels, alpha included: at 0.5,
            // white goes from 255 to about 127 in each. The sum starts from the full colour each
            // time, so repeated changes do not add up.
            if (slot.shownAlpha != entry.alpha)
            {
                slot.shownAlpha = entry.alpha;
                slot.icon.Color = Color.White * entry.alpha;
                slot.healthFill.Color = HudArt.HealthColor * entry.alpha;
                slot.manaFill.Color = HudArt.ManaColor * entry.alpha;
            }
        }
    }
}
