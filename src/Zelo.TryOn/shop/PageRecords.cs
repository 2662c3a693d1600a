using zelo.Northway;

// Request bodies that each page declares for itself.
namespace zelo.ui
{
    public partial class VTOPage
    {
        /// <summary>The whole filter selection; also the launch request's "filterList" text.</summary>
        public class FilterOptionsData
        {
            public List<ShapeSelected> shapeSelected = new();
        }

        public class GetCategoryFilterRequest
        {
            public string categoryName = "";
        }

        public class GetVTOProductListRequest
        {
            public string type = "";
            public int page;
            public string min_price = "";
            public string max_price = "";
            public List<Filters> filters = new();
            public List<SortBy> sort_by = new();
        }

        public class Filters
        {
            public string attribute_code = "";
            public string attribute_value = "";
        }

        public class SortBy
        {
            public string name = "";
            public string type = "";
        }

        public class GetVTOProductDetailsRequest
        {
            public string sku = "";
        }
    }

    public partial class FiltersDialog
    {
        public class GetCategoryFilterRequest
        {
            public string categoryName = "";
        }
    }

    public partial class FramePreference
    {
        public class GetCategoryFilterRequest
        {
            public string categoryName = "";
        }
    }

    public partial class TryOnPanel
    {
        public class GlassesType
        {
            public List<Filter> filters = new();
        }

        public class Filter
        {
            public string attribute_code = "";
            public string attribute_value = "";
        }
    }

    public partial class WishlistPanel
    {
        public class WishlistRequest
        {
            public int customerId;
        }
    }

    public partial class ComparisionDetails
    {
        public class ComparisonRequest
        {
            public List<string> sku = new();
        }
    }

    public class WishlistRequest
    {
        public int customerId;
    }
}
