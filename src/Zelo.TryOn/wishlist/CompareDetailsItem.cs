using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>One frame's column of the comparison table: its picture, name and price, then one value per attribute row.</summary>
    public class CompareDetailsItem : Behaviour
    {
        public Text? _productName, _brand, _gender, _frameType, _frameMaterial, _frontColor, _templeLength, _lensWidth,
            _lensHeight, _collection, _frameShape, _lensShape;
        public Image? _productImage;

        /// <summary>The price under the name; optional in the template.</summary>
        public Text? _price;

        public ComparableProduct product = new();

        /// <summary>The attribute rows in table order: the shop's key and the caption used when the shop names none.</summary>
        public static readonly (string key, string caption)[] Rows =
        {
            ("brand", "Brand"), ("frame_gender", "Gender"), ("frame_type", "Frame type"), ("frame_material", "Material"),
            ("front_color", "Colour"), ("temple_length", "Temple length"), ("lens_width", "Lens width"), ("lens_height", "Lens height"),
            ("collection", "Collection"), ("frame_front_shape_label", "Frame shape"), ("lens_shape", "Lens shape"),
        };

        /// <summary>The value texts in the order of <see cref="Rows"/>.</summary>
        public Text?[] RowTexts => new[] { _brand, _gender, _frameType, _frameMaterial, _frontColor, _templeLength, _lensWidth,
            _lensHeight, _collection, _frameShape, _lensShape };

        public void init(ComparableProduct p)
        {
            product = p;
            Set(_productName, p.name);
            if (_price) _price!.text = p.price == "" ? "" : WishlistRequests.PriceText(p.price);
            var values = new[] { p.brand, p.frame_gender, p.frame_type, p.frame_material, p.front_color, p.temple_length, p.lens_width,
                p.lens_height, p.collection, p.frame_front_shape_label, p.lens_shape };
            var texts = RowTexts;
            for (int i = 0; i < texts.Length; i++) Set(texts[i], values[i]);
            StartCoroutine(ShopPicture.Load(_productImage, p.image));
        }

        // An empty cell shows a dash, so a missing value reads as missing and not as a gap in the table.
        private static void Set(Text? t, string value)
        {
            if (t) t!.text = value.Trim() == "" ? "\u2014" : value;
        }
    }
}
