using System.Globalization;

namespace Zelo.TryOn.Lenses
{
    /// <summary>
    /// The names the host sends for lens types and coatings. Hosts spell them in more than one way
    /// ("Progressive", "progressive", "Blue Filter", "blue filter", "CLEAR SIGHT", "ClearSight"), so
    /// names are compared by their letters alone, ignoring case, spaces, hyphens and underscores.
    /// </summary>
    public static class LensVocabulary
    {
        /// <summary>The lens types in index order (the lens buttons, the mask shapes).</summary>
        public static readonly string[] LensTypes = ["Single Vision", "Bifocal", "Progressive"];

        public static string Key(string? name)
        {
            if (string.IsNullOrEmpty(name)) return "";
            var chars = name.Where(char.IsLetterOrDigit).Select(c => char.ToLowerInvariant(c)).ToArray();
            return new string(chars);
        }

        /// <summary>The lens-type index of a power type, or -1 for one the demonstration does not show.</summary>
        public static int LensTypeIndex(string? powerType)
        {
            string k = Key(powerType);
            for (int i = 0; i < LensTypes.Length; i++)
                if (Key(LensTypes[i]) == k) return i;
            return -1;
        }

        /// <summary>The coating a name stands for, or null for one the demonstration has no picture for.</summary>
        public static LensArt.CoatingKind? CoatingOf(string? name) => Key(name) switch
        {
            "bluefilter" => LensArt.CoatingKind.BlueFilter,
            "scratchresistant" => LensArt.CoatingKind.ScratchResistant,
            "antireflect" or "antireflective" => LensArt.CoatingKind.AntiReflective,
            "clearsight" => LensArt.CoatingKind.ClearSight,
            _ => null,
        };

        /// <summary>
        /// A host's name as the page shows it: names written all in capitals or all in small letters
        /// ("ANTI REFLECT", "blue filter") read as titles; others keep their own spelling.
        /// </summary>
        public static string Display(string name)
        {
            name = name.Trim();
            bool anyUpper = name.Any(char.IsUpper), anyLower = name.Any(char.IsLower);
            if (anyUpper && anyLower) return name;
            return CultureInfo.InvariantCulture.TextInfo.ToTitleCase(name.ToLowerInvariant());
        }
    }
}
