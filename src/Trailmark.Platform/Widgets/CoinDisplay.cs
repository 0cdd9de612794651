using System.Globalization;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Widgets;

/// <summary>
/// The coin counter of a menu: reads the total from the store at creation, adds a signed amount and stores the
/// new total at once, and shows the total followed by " $", its digits grouped by thousands ("1,234,567 $") from
/// <see cref="GroupFrom"/> up. The game names the store key it keeps the total under.
/// </summary>
public sealed class CoinDisplay : Component
{
    public const string Suffix = " $";

    /// <summary>The grouping pattern of the label, used for totals from <see cref="GroupFrom"/> up.</summary>
    public const string GroupPattern = "###,###,###,###";
    public const int GroupFrom = 51;

    /// <summary>The store key of the total (the game's coin key).</summary>
    public string storeKey = "";

    /// <summary>The label that shows the total.</summary>
    public Text? label;

    /// <summary>The total as last read or written.</summary>
    public int Total { get; private set; }

    public override void OnCreate() => Refresh();

    /// <summary>Reads the total again and shows it.</summary>
    public void Refresh()
    {
        Total = Prefs.GetInt(storeKey, 0);
        Show();
    }

    /// <summary>Adds <paramref name="amount"/> (negative to spend) to the stored total, in one read and write.</summary>
    public void Add(int amount)
    {
        // Read the store, not the cached total: another screen of this scene may have paid in since.
        Total = Prefs.GetInt(storeKey, 0) + amount;
        Prefs.SetInt(storeKey, Total);
        Show();
    }

    private void Show()
    {
        if (label != null) label.text = Format(Total);
    }

    /// <summary>The label's text for <paramref name="total"/>: "50 $", "1,000 $", "1,234,567 $".</summary>
    public static string Format(int total) =>
        (total >= GroupFrom ? total.ToString(GroupPattern, CultureInfo.InvariantCulture) : total.ToString(CultureInfo.InvariantCulture)) + Suffix;
}
