using System.Globalization;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Text;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>What the store's sub-menus show alike: a price line, an upgrade's texts, a shown or hidden area, the firm's means.</summary>
internal static class StoreLook
{
    /// <summary>The price line, against a bank whose cost variable holds the price.</summary>
    public const string COST_KEY = "#881167699";

    /// <summary>Shows the price in the line; without a price the line is empty.</summary>
    public static void ShowPrice(LocalizedText? inLine, IStringBank inBank, int? inCost)
    {
        if (inCost is { } cost)
        {
            inBank.Set(DynamicMacros.COST, cost.ToString(CultureInfo.InvariantCulture));
            inBank.Set(DynamicMacros.COST_FREE, cost == 0);
        }
        if (inLine == null)
            return;
        inLine.ClearText(inBank);
        if (inCost is not null)
            inLine.SetText(inBank, COST_KEY, true);
    }

    /// <summary>An upgrade's name, description, effect and price; a record the content lacks shows empty texts.</summary>
    public static void ShowUpgrade(UpgradeData? inData, LocalizedText? inName, LocalizedText? inDescription, LocalizedText? inEffect,
        LocalizedText? inCost, IStringBank inBank)
    {
        SetText(inName, inData?.Name);
        SetText(inDescription, inData?.Description);
        SetText(inEffect, inData?.Effect);
        ShowPrice(inCost, inBank, inData?.Cost);
    }

    public static void SetText(LocalizedText? inText, string? inKey)
    {
        if (inText != null)
            inText.SetText(inKey);
    }

    /// <summary>An area shown is seen and takes the pointer; a hidden one neither.</summary>
    public static void SetShown(CanvasGroup? inGroup, bool inbShown)
    {
        if (inGroup == null)
            return;
        inGroup.Alpha = inbShown ? 1f : 0f;
        inGroup.Interactable = inbShown;
        inGroup.BlocksRaycasts = inbShown;
    }

    /// <summary>The running game, none between games.</summary>
    public static SaveState? Save()
    {
        return GameCtrl.State;
    }

    /// <summary>The content of the running game's mode.</summary>
    public static GameDB? DB()
    {
        return GameCtrl.DB;
    }

    public static int Prestige() => Save() is { } save ? save.Firm.Prestige : 0;
}
