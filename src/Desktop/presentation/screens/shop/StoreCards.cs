using System;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.screens.shop
{
    /// <summary>
    /// The cards of store products, drawn the same on the shop's tabs and in the home screen's offer popups: the gem
    /// packs with their bonus, and the anniversary offer's random epic unit of each nation.
    /// </summary>
    public static class StoreCards
    {
        private static readonly Color BONUS = new(150, 40, 30, 255);
        private static readonly Color DIM = new(190, 184, 160, 255);

        /// <summary>The gem packs side by side in <paramref name="row"/>; <paramref name="report"/> names each price button ("gem0".."gem3").</summary>
        public static void GemPacks(Ui ui, Rectangle row, ShopGemPopupModel model, UiReport report)
        {
            UiLayout L = ui.Layout;
            for (int i = 0; i < model.Items.Count; i++)
            {
                ShopGemItem item = model.Items[i];
                Rectangle card = Card(ui, row, i, model.Items.Count);
                if (item._firstPurchaseEvent)
                {
                    Rectangle badge = Rects.Inset(Rects.Top(card, L.Px(40)), L.Px(8), L.Px(6), L.Px(8), 0);
                    ui.Panel(badge, BONUS, HudColours.GOLD);
                    ui.Label(badge, ScreenText.Join(Lang.Get("First purchase bonus"), "x3", " "), L.Text(18), HudColours.TEXT, TextAlign.Centre);
                }
                Rectangle buy = Rects.Inset(Rects.Bottom(card, L.Px(80)), L.Px(16), L.Px(8), L.Px(16), L.Px(16));
                // The amounts stand in the space between the badge and the button, whatever the card's height.
                Rectangle body = new(card.X, card.Y + L.Px(50), card.Width, buy.Y - card.Y - L.Px(58));
                ui.Label(Rects.Row(body, 0, 2, 0), ScreenText.Number(item.RewardValue), L.Text(46), HudColours.GOLD, TextAlign.Centre);
                Rectangle under = Rects.Row(body, 1, 2, 0);
                ui.Label(Rects.Row(under, 0, 2, 0), Lang.Get("Gems"), L.Text(22), HudColours.TEXT, TextAlign.Centre);
                ui.Label(Rects.Row(under, 1, 2, 0), ScreenText.Join(ScreenText.Number(item._value), item._firstPurchaseEvent ? "x3" : "x2", " "), L.Text(20), DIM, TextAlign.Centre);
                if (ui.Button(report.Place("gem", i, buy), item.PriceLabel, null, item.Interactable))
                    model.Click(item);
            }
        }

        /// <summary>The anniversary products side by side in <paramref name="row"/>; price buttons "package1".."package3".</summary>
        public static void EpicPacks(Ui ui, Rectangle row, FirstYearPopupModel model, UiReport report)
        {
            UiLayout L = ui.Layout;
            for (int i = 0; i < model.Items.Count; i++)
            {
                ShopRandomEpicItem item = model.Items[i];
                Rectangle card = Card(ui, row, i, model.Items.Count);
                Rectangle head = Rects.Inset(Rects.Top(card, L.Px(60)), L.Px(12), L.Px(14), L.Px(12), 0);
                EmblemPainter.DrawFlag(ui.Painter, Rects.Anchored(head, Anchor.Left, L.Px(48), L.Px(32), 0, 0), HudPictures.EmblemOf(item.Nation));
                ui.Label(Rects.Inset(head, L.Px(56), 0, 0, 0), NationName(item.Nation), L.Text(26), HudColours.GOLD, TextAlign.Centre);
                ui.Label(new Rectangle(card.X, card.Y + L.Px(70), card.Width, L.Px(36)), Lang.Get("Epic"), L.Text(26), HudColours.TEXT, TextAlign.Centre);
                Rectangle buy = Rects.Inset(Rects.Bottom(card, L.Px(80)), L.Px(16), L.Px(8), L.Px(16), L.Px(16));
                Rectangle text = new(card.X + L.Px(14), card.Y + L.Px(116), card.Width - L.Px(28), buy.Y - card.Y - L.Px(122));
                ui.Paragraph(text, item.Description, L.Text(19), item.SoldOut ? DIM : HudColours.TEXT, TextAlign.Centre);
                if (ui.Button(report.Place("package", i + 1, buy), item.PriceLabel, null, item.Interactable))
                    model.Click(item);
            }
        }

        /// <summary>The store screens' top bar: the back button ("back"), the title and the gems; true when back was clicked.</summary>
        public static bool Header(Ui ui, string title, UiReport report)
        {
            UiLayout L = ui.Layout;
            bool back = ui.Button(report.Place("back", L.Place(Anchor.TopLeft, 130, 46, 16, 14)), Lang.Get("Back"));
            ui.Label(L.Place(Anchor.Top, 500, 46, 0, 14), title, L.Text(34), HudColours.GOLD, TextAlign.Centre);
            Rectangle gem = L.Place(Anchor.TopRight, 240, 46, 16, 14);
            ui.Panel(gem, HudColours.PANEL, HudColours.BORDER);
            ui.Label(Rects.Inset(gem, L.Px(12), 0, L.Px(12), 0), ScreenText.Join(Lang.Get("Gems"), ScreenText.LocalNumber(GameData.GetGem())), L.Text(24), HudColours.GOLD, TextAlign.Right);
            return back;
        }

        /// <summary>The i-th of n cards side by side in the row, its panel drawn.</summary>
        private static Rectangle Card(Ui ui, Rectangle row, int i, int n)
        {
            Rectangle card = Rects.Column(row, i, n, ui.Layout.Px(18));
            ui.Panel(card, HudColours.PANEL_SOLID, HudColours.BORDER, ui.Layout.Px(2));
            return card;
        }

        public static string NationName(NATION nation) => nation switch
        {
            NATION.GER => Lang.Get("Germany"),
            NATION.SOV => Lang.Get("Soviet Union"),
            _ => Lang.Get("USA"),
        };
    }

    /// <summary>The epic toast of a bought unit, with the unit's picture rendered when it is first shown.</summary>
    public sealed class BoughtEpicToast : IDisposable
    {
        private readonly EpicToast _toast = new();
        private RenderedUnitIcons? _icons;

        public bool Visible => _toast.Visible;

        public void Show(UID uid)
        {
            _icons?.Dispose();
            _icons = RenderedUnitIcons.Render(new[] { uid }, ModelCatalogue.Create);
            EpicToast.SetEpicToastPopup(_toast, uid, GameTime.UnscaledTime);
        }

        public void Draw(Ui ui)
        {
            _toast.Update(GameTime.UnscaledTime);
            lobby.SetupWidgets.DrawEpicToast(ui, _toast, _icons);
        }

        public void Dispose()
        {
            _icons?.Dispose();
            _icons = null;
        }
    }
}
