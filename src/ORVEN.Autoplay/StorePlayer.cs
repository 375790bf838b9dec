using System.Globalization;
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The automatic player at the store, for the host and the whole-game runs: with the mouse, through
/// the event system like any click, it hires the cheapest lawyer the firm can pay at the first desk
/// button, buys the cheapest upgrade it can pay (a pet first, once the firm can pay one and has
/// none) and, with prestige left, the first advertisement, then closes the store. It looks at the screen after each frame and waits a few frames after
/// each click, as the screen's animations play. <see cref="Report"/> hears each advertisement it
/// bought; hires and upgrades are announced by the firm rules.
/// </summary>
public sealed class StorePlayer : SceneComponent
{
    /// <summary>Frames between two clicks: the store's message arrives at the end of a frame, its look a frame later.</summary>
    public const int CLICK_FRAMES = 4;

    private enum Step
    {
        Menu,
        HireList,
        Desk,
        Arrival,
        UpgradeButtons,
        UpgradePath,
        UpgradeBought,
        AdBuy,
        Close,
        Done,
    }

    private StoreView? m_Store;
    private Step m_Step = Step.Done;
    private int m_Wait;
    private int m_TargetPath = -1;
    private UpgradeGroup? m_TargetGroup;
    private bool m_TriedHire;
    private bool m_TriedUpgrade;
    private bool m_TriedAd;

    /// <summary>Told of each advertisement the firm recorded, in words.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>A player kept across scenes.</summary>
    public static StorePlayer Add() => KeptPlayer.Add<StorePlayer>("StorePlayer");

    protected override void OnAfterFrame()
    {
        if (PlayerHold.Held)
            return;
        StoreView? store = m_Store != null ? m_Store : m_Store = GameScene.FindGameView<StoreView>();
        if (store == null)
            return;
        if (!store.IsShowing)
        {
            m_Step = Step.Menu;
            m_TriedHire = m_TriedUpgrade = m_TriedAd = false;
            m_Wait = CLICK_FRAMES;
            return;
        }
        if (--m_Wait > 0)
            return;
        m_Wait = CLICK_FRAMES;
        Act(store);
    }

    private void Act(StoreView inStore)
    {
        SaveState? save = StoreLook.Save();
        if (save is null)
            return;
        switch (m_Step)
        {
            case Step.Menu:
                if (!m_TriedHire && save.Firm.NumLawyers < Core.State.FirmState.MAX_LAWYERS && OfficeHasDesks())
                {
                    m_TriedHire = true;
                    Press(inStore, StoreView.Button.Lawyers, Step.HireList);
                }
                else if (!m_TriedUpgrade)
                {
                    m_TriedUpgrade = true;
                    Press(inStore, StoreView.Button.Office, Step.UpgradeButtons);
                }
                else if (!m_TriedAd)
                {
                    m_TriedAd = true;
                    if (save.Spawner.AdLevel == 0 && FirstAd(inStore) is { } ad && ad.Cost <= save.Firm.Prestige)
                        Press(inStore, StoreView.Button.Ad, Step.AdBuy);
                }
                else
                {
                    Press(inStore, StoreView.Button.Close, Step.Done);
                }
                break;
            case Step.HireList:
                HireCheapest(inStore);
                break;
            case Step.Desk:
                ChooseFirstDesk(inStore.HireView!);
                break;
            case Step.Arrival:
                LawyerHireView hire = inStore.HireView!;
                if (!hire.IsHiring && hire.IsShowing)
                    Press(inStore, StoreView.Button.Back, Step.Menu);
                break;
            case Step.UpgradeButtons:
                ChooseCheapestUpgrade(inStore, save);
                break;
            case Step.UpgradePath:
                BuySelectedUpgrade(inStore);
                break;
            case Step.UpgradeBought:
                // Back deselects the spot; the next Back returns to the menu.
                Press(inStore, StoreView.Button.Back, inStore.UpgradeView!.SelectedGroup == null ? Step.Menu : Step.UpgradeBought);
                break;
            case Step.AdBuy:
                BuyFirstAd(inStore, save);
                break;
        }
    }

    // An office without its lawyers' desks offers no desk to a hire: the player does not try.
    private static bool OfficeHasDesks()
    {
        WorldCtrl? world = GameCtrl.World;
        return world != null && world.Lawyers != null;
    }

    private void Press(StoreView inStore, StoreView.Button inButton, Step inNext)
    {
        Button? button = ButtonOf(inStore, inButton);
        if (button != null && Click(button!))
            m_Step = inNext;
    }

    private static Button? ButtonOf(StoreView inStore, StoreView.Button inButton)
    {
        var buttons = new List<UI.Framework.MessageButton>();
        inStore.SceneObject.GetAllInChildren(buttons);
        foreach (UI.Framework.MessageButton message in buttons)
            if (Equals(message.OnClick.Call.Args, inButton))
                return message.Get<Button>();
        return null;
    }

    // As a person would: only what is on show and takes a click.
    private static bool Click(Selectable inButton)
    {
        if (!inButton.SceneObject.ActiveInHierarchy || !inButton.IsInteractable() || CanvasGroup.InheritedAlpha(inButton.SceneObject) <= 0f)
            return false;
        Mouse.Click(inButton.SceneObject.RectTransform!.WorldRect.center);
        return true;
    }

    // The cards come cheapest first; one below the list's view is scrolled to first.
    private void HireCheapest(StoreView inStore)
    {
        LawyerHireView hire = inStore.HireView!;
        foreach (LawyerHireSlot slot in hire.Slots)
        {
            Button? button = slot.PurchaseButton;
            if (slot.Lawyer is null || !slot.SceneObject.ActiveSelf || button == null || !button.IsInteractable())
                continue;
            ScrollRect? scroll = hire.ScrollRect;
            Rect view = scroll != null && scroll.Viewport != null ? scroll.Viewport.WorldRect : new Rect(0, 0, Screen.Width, Screen.Height);
            Vector2 at = button.SceneObject.RectTransform!.WorldRect.center;
            if (at.Y < view.yMin)
            {
                hire.ScrollDown();
                return;
            }
            if (Click(button!))
                m_Step = Step.Desk;
            return;
        }
        Press(inStore, StoreView.Button.Back, Step.Menu);
    }

    private void ChooseFirstDesk(LawyerHireView inHire)
    {
        if (!inHire.IsHiring)
        {
            m_Step = Step.Arrival;
            return;
        }
        if (!inHire.IsChoosingDesk)
            return;
        foreach (Button desk in inHire.DeskButtons)
        {
            if (Click(desk))
            {
                m_Step = Step.Arrival;
                return;
            }
        }
    }

    // The cheapest next element of every spot on offer, a pet before anything else while the firm
    // has none; the carousel is stepped to its path.
    private void ChooseCheapestUpgrade(StoreView inStore, SaveState inSave)
    {
        UpgradeView view = inStore.UpgradeView!;
        GameDB? db = StoreLook.DB();
        bool wantsPet = !inSave.Firm.IsUpgradePurchased(AnimalMgr.CAT_UPGRADE) && !inSave.Firm.IsUpgradePurchased(AnimalMgr.DOG_UPGRADE);
        UpgradeButton? best = null;
        int bestPath = -1, bestCost = int.MaxValue;
        bool bestIsPet = false;
        foreach (UpgradeButton button in view.Buttons)
        {
            UpgradeGroup? group = button.Group;
            if (group == null || !button.SceneObject.ActiveSelf)
                continue;
            for (int p = 0; p < group.UpgradePaths.Count; p++)
            {
                UpgradeElement? element = group.GetVisibleUpgrade(group!.UpgradePaths[p], out bool complete);
                if (complete || element == null || db is null || !db.HasUpgrade(element.UpgradeId))
                    continue;
                int cost = db.GetUpgrade(element.UpgradeId)!.Cost;
                bool pet = wantsPet && IsPet(element.UpgradeId);
                if (cost > inSave.Firm.Prestige || bestIsPet && !pet)
                    continue;
                if (pet && !bestIsPet || cost < bestCost)
                {
                    best = button;
                    bestPath = p;
                    bestCost = cost;
                    bestIsPet = pet;
                }
            }
        }
        if (best == null)
        {
            Press(inStore, StoreView.Button.Back, Step.Menu);
            return;
        }
        m_TargetGroup = best.Group;
        m_TargetPath = bestPath;
        Mouse.Click(best.SceneObject.RectTransform!.WorldRect.center);
        m_Step = Step.UpgradePath;
    }

    private static bool IsPet(string inUpgradeId) =>
        inUpgradeId == AnimalMgr.CAT_UPGRADE || inUpgradeId == AnimalMgr.DOG_UPGRADE;

    private void BuySelectedUpgrade(StoreView inStore)
    {
        UpgradeView view = inStore.UpgradeView!;
        // The click missed its spot, or met a neighbouring one: give up on upgrades today rather
        // than buy what it did not mean.
        if (view.SelectedGroup == null || view.SelectedGroup != m_TargetGroup)
        {
            Press(inStore, StoreView.Button.Back, view.SelectedGroup == null ? Step.Menu : Step.UpgradeBought);
            return;
        }
        if (view.SelectedPathIndex != m_TargetPath && view.NextButton != null)
        {
            Click(view.NextButton!);
            return;
        }
        // The firm rules announce the purchase they record; a refused one is not told.
        if (view.PurchaseButton != null)
            Click(view.PurchaseButton!);
        m_Step = Step.UpgradeBought;
    }

    private static UpgradeData? FirstAd(StoreView inStore)
    {
        AdvertiseView? ads = inStore.AdvertiseView;
        GameDB? db = StoreLook.DB();
        return ads == null || db is null || ads.m_AdUpgradeIds.Length == 0 || !db.HasUpgrade(ads.m_AdUpgradeIds[0])
            ? null
            : db.GetUpgrade(ads.m_AdUpgradeIds[0]);
    }

    private void BuyFirstAd(StoreView inStore, SaveState inSave)
    {
        AdvertiseView ads = inStore.AdvertiseView!;
        if (ads.AdPurchased)
        {
            string name = Narration.Text(ads.Ad?.Name), level = inSave.Spawner.AdLevel.ToString(CultureInfo.InvariantCulture),
                cost = (ads.Ad?.Cost ?? 0).ToString(CultureInfo.InvariantCulture);
            Reported(Narration.Pick("Bought the advertisement " + name + " (level " + level + ") for " + cost + " prestige",
                "Compró el anuncio " + name + " (nivel " + level + ") por " + cost + " de prestigio"));
            Press(inStore, StoreView.Button.Back, Step.Menu);
            return;
        }
        if (ads.SelectedIndex > 0 && ads.PrevButton != null && Click(ads.PrevButton!))
            return;
        if (ads.PurchaseButton == null || !Click(ads.PurchaseButton!))
            Press(inStore, StoreView.Button.Back, Step.Menu);
    }

    private void Reported(string inText)
    {
        if (Report is not null)
            Report(inText);
    }
}
