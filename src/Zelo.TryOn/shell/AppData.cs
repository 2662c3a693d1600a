using zelo.Northway;

namespace Zelo.app
{
    /// <summary>The session record of one visit: every page reads it, it lives for the process.</summary>
    public class AppData
    {
        public static bool _IsLoader = false;
        public static List<WishlistData> comparisionList = new();
        public static string[]? comparisionImagesList;
        public static string selectedGlassType = "";
        public static string viewType = "";
        public static string SKU = "";
        public static string adminToken = "";
        public static string customerToken = "";
        public static string lastSelectedSKU = "";
        public static string selectedCompareCategory = "";
        public static bool isPrintLogs = false;
        public static int loaderPageStatus = 1;
        public static string skus = "";
        public static List<ShapeSelected> _selectedShapes = new();

        /// <summary>Back to the start values: a host that starts the module again in the same process begins a new visit.</summary>
        public static void Reset()
        {
            _IsLoader = false;
            comparisionList = new();
            comparisionImagesList = null;
            selectedGlassType = viewType = SKU = adminToken = customerToken = "";
            lastSelectedSKU = selectedCompareCategory = "";
            isPrintLogs = false;
            loaderPageStatus = 1;
            skus = "";
            _selectedShapes = new();
            DataHandler.adminTokenSettled = false;
        }
    }
}
