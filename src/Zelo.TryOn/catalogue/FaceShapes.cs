using System.Collections.ObjectModel;

namespace zelo.ui
{
    /// <summary>
    /// Frame shapes that suit each face shape, and the frame size for a face width; shared by every
    /// page that recommends frames after a face scan.
    /// </summary>
    public static class FaceShapes
    {
        public static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> Men = Table(sportsAs: "Sports");

        /// <summary>The women's table: the men's with "CatEye" wherever the men's has "Sports".</summary>
        public static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> Women = Table(sportsAs: "CatEye");

        /// <summary>The table for a scanned gender: the women's for "Female", the men's for anything else.</summary>
        public static IReadOnlyDictionary<string, IReadOnlyList<string>> ForGender(string? gender) =>
            gender == "Female" ? Women : Men;

        /// <summary>The frame size for a fitment width in millimetres; the boundaries 110 and 140 belong to the smaller size.</summary>
        public static string FaceSize(float fitmentWidth) =>
            fitmentWidth > 140 ? "Large" : fitmentWidth > 110 ? "Medium" : "Small";

        /// <summary>
        /// The recommended frame shape names for a face shape, in table order and trimmed. A face shape
        /// the tables do not know recommends nothing, so the catalogue is not narrowed by shape.
        /// </summary>
        public static List<string> Recommend(IReadOnlyDictionary<string, IReadOnlyList<string>> table, string? faceShape) =>
            faceShape is not null && table.TryGetValue(faceShape.Trim(), out var names)
                ? string.Join(", ", names).Split(',').Select(n => n.Trim()).ToList()
                : new List<string>();

        private static ReadOnlyDictionary<string, IReadOnlyList<string>> Table(string sportsAs)
        {
            string S = sportsAs;
            var rows = new Dictionary<string, IReadOnlyList<string>>
            {
                ["Rectangular"] = new[] { "Wayfarer", "Clubmaster", "Oval", "Aviator", "Round", S, "Hexagon" },
                ["Round"] = new[] { "Rectangle", "Square", "Aviator", S },
                ["Square"] = new[] { "Wayfarer", "Clubmaster", "Oval", "Aviator", "Round", S },
                ["Diamond"] = new[] { "Square", "Wayfarer", "Aviator", "Round", "Hexagon", S },
                ["Heart"] = new[] { "Rectangle", "Aviator", "Hexagon", S },
                ["Oblong"] = new[] { "Oval", "Aviator", "Round", S },
                ["Triangle"] = new[] { "Rectangle", "Clubmaster", "Oval", "Aviator", S, "Hexagon" },
                ["Oval"] = new[] { "Rectangle", "Square", "Clubmaster", "Wayfarer", "Oval", "Aviator", "Round", S, "Hexagon" },
            };
            return new ReadOnlyDictionary<string, IReadOnlyList<string>>(rows);
        }
    }
}
