/*
 * Draws what NpcDialogueModel decides and passes clicks back to it. Build makes the buttons and
 * the window, so it must run before Update, which writes to them. Update stores the local player,
 * subscribes to the current world's dialogue requests, lets the model decide whether it is shown,
 * and then copies the model's texts and button states into the widgets. A request runs Open, which
 * only calls the model's Show; the window follows at the next Update.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Npcs;

/// <summary>
/// The NPC dialogue: the greeting and a button per service. Opened by clicking the targeted NPC in
/// reach (the client world's panel requests), closed by itself out of reach. The first one made is
/// <see cref="singleton"/>.
/// </summary>
public sealed class UINpcDialogue : IClientPanel
{
    readonly UIKit kit;
    readonly NpcDialogueModel model;
    readonly Label welcome = new() { Wrap = true, Width = 260 };
    Button tradingButton = null!, teleportButton = null!, questsButton = null!, guildButton = null!, reviveButton = null!;
    Label teleportLabel = null!;
    UIWindow window = null!;
    /// <summary>
    /// Taken from the session at each Update. The click handlers and Open read the field when they
    /// run, not when they are made, so they act for the latest player and do nothing while it is
    /// null.
    /// </summary>
    Player? player;
    Outbreak.Engine.Scene.World? listenedWorld;

    public UINpcDialogue(UIKit kit, NpcDialogueModel model)
    {
        this.kit = kit;
        this.model = model;
        // A second instance leaves the first in place, so the value does not change once set.
        singleton ??= this;
    }

    public static UINpcDialogue? singleton { get; private set; }

    public bool visible => model.visible;

    public void Build(ClientContext context)
    {
        tradingButton = Button("Trading", p => model.ClickTrading(p), out _);
        teleportButton = Button("", p => model.ClickTeleport(p), out teleportLabel);
        questsButton = Button("Quests", p => model.ClickQuests(p), out _);
        guildButton = Button("Guild", p => model.ClickGuild(p), out _);
        reviveButton = Button("Revive", p => model.ClickRevive(p), out _);
        VerticalStackPanel content = new();
        content.Widgets.Add(welcome);
        content.Widgets.Add(tradingButton);
        content.Widgets.Add(teleportButton);
        content.Widgets.Add(questsButton);
        content.Widgets.Add(guildButton);
        content.Widgets.Add(reviveButton);
        window = new UIWindow(kit, "Talk", content);
        // Update overwrites window.visible from the model, so closing has to hide the model too;
        // otherwise the next Update could show the window again.
        window.closed += model.Hide;
        window.Place(context.desktop, 160, 180);
    }

    Button Button(string caption, Func<Player, bool> click, out Label label)
    {
        Button button = UIText.TextButton(kit.skin, caption, out label);
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        // A margin, not the panel's spacing: a hidden button then leaves no gap.
        button.Margin = new Myra.Graphics2D.Thickness(0, 6, 0, 0);
        button.Click += (_, _) =>
        {
            if (player != null) click(player);
        };
        return button;
    }

    /// <summary>Every login has a new client world; the dialogue listens to the current one's requests.</summary>
    void ListenForRequests(Outbreak.Engine.Scene.World world)
    {
        // Update comes through here every time; without this return Open would be subscribed again
        // on each call and run several times per request.
        if (ReferenceEquals(world, listenedWorld)) return;
        // Leaving the former world first keeps a late request raised there from opening the
        // dialogue.
        if (listenedWorld != null) ClientPanelRequests.Of(listenedWorld).npcDialogueRequested -= Open;
        listenedWorld = world;
        ClientPanelRequests.Of(world).npcDialogueRequested += Open;
    }

    void Open()
    {
        if (player != null) model.Show(player);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        ListenForRequests(context.session.world);
        window.visible = model.Update(player);
        if (!window.visible) return;
        UIText.Set(welcome, model.welcome);
        UIText.SetVisible(tradingButton, model.tradingButtonVisible);
        UIText.SetVisible(teleportButton, model.teleportButtonVisible);
        UIText.Set(teleportLabel, model.teleportButtonText);
        UIText.SetVisible(questsButton, model.questsButtonVisible);
        UIText.SetVisible(guildButton, model.guildButtonVisible);
        UIText.SetVisible(reviveButton, model.reviveButtonVisible);
        window.KeepInScreen(context.desktop);
    }
}
