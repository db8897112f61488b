/*
 * Builds the portfolio overlay and hands its plot and texts to the Portfolio component, which
 * opens and closes it. Captions left empty here carry no translation key, as their content is set
 * later. The menu has to be built first, because the opening button is placed in its container.
 */
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

public static partial class MainInterface
{
    public const string PortfolioName = "Portfolio";

    /// <summary>The portfolio of past runs, opened from the menu's chart button, over everything else of the menu.</summary>
    static Portfolio BuildPortfolio(UIManager ui, Transform root)
    {
        var screen = Fill(PortfolioName, root);
        var portfolio = screen.gameObject.AddComponent<Portfolio>();
        portfolio.uiManager = ui;
        // A child holds the visuals, so hiding it leaves the Portfolio component on the parent
        // active.
        portfolio.screen = GameObject.CreateUI("Portfolio Screen", screen);
        ((RectTransform)portfolio.screen.transform).Stretch();
        var s = portfolio.screen.transform;
        Veil(s, Dim);
        var card = Panel("Card", s, Center, V(0f, 40f), V(980f, 1300f), Card, 56f, 18f, new Color(0f, 0f, 0f, 0.3f)).transform;
        DropIn(card);
        Label("Title", card, Top, V(0f, -100f), V(860f, 110f), "PORTFOLIO", 84f, Ink, key: "portfolio");
        portfolio.statsText = Label("Stats", card, Top, V(0f, -200f), V(860f, 70f), "", 48f, new Color(0.35f, 0.38f, 0.5f, 1f));

        // graph paper behind the runs, like the course
        var paper = Panel("Paper", card, Center, V(40f, -40f), V(820f, 780f), new Color(0.95f, 0.96f, 0.99f, 1f), 24f);
        // Five lines each way cut the 820 by 780 paper into six: rows 130 apart from -260 to 260,
        // columns about 136.7 apart.
        for (int i = 1; i < 6; i++)
        {
            Panel("Grid", paper.transform, Center, V(0f, -390f + i * 130f), V(820f, 4f), new Color(0.80f, 0.84f, 0.92f, 1f), 0f);
            Panel("Grid", paper.transform, Center, V(-410f + i * 136.7f, 0f), V(4f, 780f), new Color(0.86f, 0.89f, 0.95f, 1f), 0f);
        }
        // Smaller than the paper, leaving 40 free at each side and 60 above and below.
        portfolio.plot = Rect("Plot", paper.transform, Center, V(0f, 0f), V(740f, 660f));
        // Placed from the card's centre: the paper sits 40 lower, so the plot spans 290 to -370
        // and both price labels lie 40 beyond its ends.
        portfolio.topText = Label("Top Price", card, Center, V(-420f, 330f), V(140f, 50f), "", 34f, new Color(0.35f, 0.38f, 0.5f, 1f));
        portfolio.bottomText = Label("Bottom Price", card, Center, V(-420f, -410f), V(140f, 50f), "", 34f, new Color(0.35f, 0.38f, 0.5f, 1f));
        portfolio.bestText = Label("Best", portfolio.plot, Center, V(0f, 0f), V(420f, 70f), "", 46f, Gold, 5f);
        portfolio.emptyText = Label("Empty", paper.transform, Center, V(0f, 0f), V(700f, 200f), "PLAY A RUN TO START YOUR PORTFOLIO", 52f, new Color(0.35f, 0.38f, 0.5f, 1f), key: "portfolio_empty");
        // Label sets text to overflow sideways; this long caption must break inside its 700 wide
        // box.
        portfolio.emptyText.horizontalOverflow = HorizontalWrapMode.Wrap;

        PillButton("Close Button", card, Bottom, V(0f, -40f), V(360f, 120f), Gain, GainDark, "DONE", 56f, portfolio.Close, key: "done");

        // the way in: a chart button under the menu's other round buttons
        if (ui.menuContainer != null)
            IconButton("Portfolio Button", ui.menuContainer.transform, TopLeft, V(110f, -530f), 118f, Gain, GainDark, Icons.Chart, portfolio.Open, out _);
        return portfolio;
    }
}
