/*
 * Adds the social features to a world in two steps. Build attaches the review hook, which
 * publishes itself and passes requests on to the server manager. Build_interface creates the rank
 * panel and the chat, then the two buttons on the mine panel that open them, and hands all four to
 * the world context as a Social_screen.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Social;

/// <summary>The social screens a world has: the rank panel and the chat, and their buttons on the mine panel.</summary>
public sealed class Social_screen
{
    public required Rank_manager Rank { get; init; }
    public required Chat_manager Chat { get; init; }
    public required Button Rank_button { get; init; }
    public required Button Chat_button { get; init; }
}

/// <summary>After each rebirth the server manager's review prompt is asked for.</summary>
public sealed class Review_prompt : Component, IReview_prompt
{
    protected override void Awake() => Scene.Publish<IReview_prompt>(this);

    /// <summary>
    /// Does nothing while the scene has no server manager.
    /// </summary>
    public void CheckReviewStatus() => Scene.Instance<Server_manager>()?.CheckReviewStatus();
}

/// <summary>Builds the rank panel, the chat and the review hook.</summary>
public sealed class Social_part : World_part
{
    public override void Build(World_context w) => w.Managers.AddComponent<Review_prompt>();

    public override void Build_interface(World_context w)
    {
        string T(string term) => w.Scene.Localization.Translate(term);
        // Popups go on the canvas when there is no popup layer, so one of the two has to exist by
        // now.
        var popups = w.Popups ?? w.Canvas!;
        var rank = Rank_manager.Build(popups, w.Managers, T);
        var chat = Chat_panel.Build(popups, w.Managers, T);
        var mine = w.Panel_body[(int)UI_Type.Mine];
        // The height of 292 holds two buttons of 138 with 16 left for the gap, so a third button
        // needs a taller column.
        var column = Ui.Node(mine, "Social").Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(150f, 292f)).Column(Theme.Gap);
        // The panels are built before the buttons because each button binds a method of the
        // instance just created.
        var rankButton = Side_button(column, "Ranking", "rank/1", T("랭킹/버튼"), rank.RankPanel_Open);
        var chatButton = Side_button(column, "Chat", "icon/chat", T("채팅/버튼"), chat.Chat_Open);
        w.Keep(new Social_screen { Rank = rank, Chat = chat, Rank_button = rankButton, Chat_button = chatButton });
    }

    private static Button Side_button(Node column, string name, string icon, string label, Action open)
    {
        var b = Ui.Node(column, name).Sized(preferredHeight: 138f).Image(Theme.Rounded, Theme.Chip).Button(out var button, open);
        Ui.Node(b, "Icon").Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(80f, 80f)).Picture(icon);
        Ui.Node(b, "Label").Bottom(6f, 40f, 6f).Text(label, Theme.Text_tiny, Theme.Text, bold: true);
        return button;
    }
}
