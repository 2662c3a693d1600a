using System.Globalization;
using Zelo.TryOn.Platform;

namespace Zelo.Host;

/// <summary>What the shop app hands the module: a page code and the strings the code needs.</summary>
public sealed class LaunchRequest
{
    public int pageCode;
    public string customerToken = "";
    public string category = "";
    public string viewType = "";
    public string filterList = "";
    public string sku = "";
    public string skus = "";
    public string lensOption = "";

    /// <summary>The Android form: "PageStatus" and the extras the code reads.</summary>
    public Intent ToIntent()
    {
        var i = new Intent().putExtra("PageStatus", pageCode.ToString(CultureInfo.InvariantCulture));
        switch (pageCode)
        {
            case 2:
                i.putExtra("customerToken", customerToken).putExtra("viewType", viewType).putExtra("category", category);
                if (filterList != "") i.putExtra("filterList", filterList);
                break;
            case 3:
                i.putExtra("customerToken", customerToken).putExtra("category", category).putExtra("viewType", viewType).putExtra("SKU", sku);
                break;
            case 4:
                i.putExtra("lensOption", lensOption);
                break;
            case 5:
                i.putExtra("customerToken", customerToken);
                break;
            case 6:
                i.putExtra("SKUs", skus);
                break;
        }
        return i;
    }

    /// <summary>
    /// The iOS form: eight ";"-separated fields, 0 page code, 1 customer token, 2 category,
    /// 3 filter list, 4 view type, 5 SKU, 6 lens option, 7 SKU list. A field cannot carry ";".
    /// </summary>
    public string ToIosMessage()
    {
        string[] f = [pageCode.ToString(CultureInfo.InvariantCulture), customerToken, category, filterList, viewType, sku, lensOption, skus];
        if (f.Any(x => x.Contains(';'))) throw new ArgumentException("a field of the iOS launch message cannot contain ';'");
        return string.Join(";", f);
    }
}
