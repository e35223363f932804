/*
 * Creates the online panels of a world and publishes them as one Online_views object through which
 * other code reaches them. Build_interface runs the builder of each panel, adds the review prompt
 * from Build_review, and then publishes and keeps the set. Button handlers fetch Server_manager
 * from the scene on each click, so it need not exist while the interface is being built.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Online;

/// <summary>The online panels a world has: linking, the nickname change, the review prompt and the no-connection cover.</summary>
public sealed class Online_views
{
    public required Account_link_panel Link_panel { get; init; }
    public required SceneObject Link_busy { get; init; }
    public required Nickname_panel Nickname { get; init; }
    public required SceneObject Review_panel { get; init; }
    public required Button[] Review_stars { get; init; }
    public required Network Network { get; init; }
}

/// <summary>Builds the online panels and hands them to the server manager.</summary>
public sealed class Online_part : World_part
{
    public override void Build_interface(World_context w)
    {
        string T(string term) => w.Scene.Localization.Translate(term);
        // Worlds without a popup layer put the panels straight on the canvas, which must then
        // exist.
        var popups = w.Popups ?? w.Canvas!;
        Server_manager? Server() => w.Scene.Instance<Server_manager>();
        var (link, busy) = Account_link_panel.Build(popups, T, () => Server()?.Now_Connect(), () => Server()?.Origin_Connect());
        var nickname = Nickname_panel.Build(popups, w.Managers, T);
        var (review, stars) = Build_review(popups, T, Server);
        // The connection cover goes on the canvas itself and not in the popup layer, as it has to
        // cover popups too.
        var network = Network.Build(w.Canvas!, w.Managers, T);
        var views = new Online_views { Link_panel = link, Link_busy = busy, Nickname = nickname, Review_panel = review, Review_stars = stars, Network = network };
        w.Scene.Publish(views);
        w.Keep(views);
    }

    /// <summary>
    /// Returns the hidden cover and the five star buttons, ordered from rating 1 to rating 5.
    /// </summary>
    private static (SceneObject, Button[]) Build_review(SceneObject parent, Func<string, string> T, Func<Server_manager?> server)
    {
        var cover = Ui.Node(parent, "Review", active: false).Image(Theme.Rounded_small, Theme.Cover, raycastTarget: true);
        var box = Ui.Node(cover, "Dialog").Center(new Vector2(900f, 720f)).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        Ui.Node(box, "Title").Top(30f, 80f, 40f).Text(T("리뷰/제목"), Theme.Text_title, Theme.Title, bold: true);
        Ui.Node(box, "Message").Top(130f, 160f, 60f).Text(T("리뷰/설명"), Theme.Text_body, Theme.Text, wrap: true);
        var row = Ui.Node(box, "Stars").Top(310f, 130f, 130f).Row(Theme.Gap);
        var stars = new Button[5];
        var faces = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // Each handler needs its own copy. Capturing i would share one variable, which stands
            // at 5 once the loop has ended.
            int rating = i + 1;
            Ui.Node(row, "Star " + rating).Picture("icon/star", out faces[i]).Button(out stars[i], () =>
            {
                var s = server();
                if (s is not null) s.Review_rating = rating;
                // Repaints the whole row, so a lower choice also clears stars: rating 3 fills
                // indexes 0 to 2 and empties 3 and 4. This happens even without a server manager,
                // in which case the rating is not stored.
                for (int k = 0; k < faces.Length; k++) faces[k].Sprite = k < rating ? "icon/star" : "icon/star_empty";
            });
        }
        var buttons = Ui.Node(box, "Buttons").Bottom(40f, Theme.Button_height, 50f).Row(Theme.Gap_large);
        Ui.Node(buttons, "Later").Image(Theme.Button_gray, UIColor.White).Label(T("리뷰/괜찮아요"), Theme.Text_body, UIColor.White, bold: true).Button(() => server()?.Dont_Review());
        Ui.Node(buttons, "Rate").Image(Theme.Button_green, UIColor.White).Label(T("리뷰/평가하기"), Theme.Text_body, UIColor.White, bold: true).Button(() => server()?.RequestReview());
        return (cover, stars);
    }
}
