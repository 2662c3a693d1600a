/*
 * Checks the verdict on whether a frame suits a face width, and the two ways of getting the
 * frame's width: measured from a loaded model, or estimated from listed sizes, which must agree
 * within 5 mm.
 */
using Zelo.TryOn.Tests.Model;
using zelo.Northway;
using zelo.ui;

namespace Zelo.TryOn.Tests.FaceScanPage;

public sealed class FitVerdictTests
{
    /// <summary>
    /// The limit is inclusive on both sides: 130.9 against 136 is 5.1 mm short, so already narrow.
    /// </summary>
    [Theory]
    [InlineData(136f, 136f, FitVerdict.Fit.Fits)]
    [InlineData(131f, 136f, FitVerdict.Fit.Fits)]   // 5 mm narrower: still fits
    [InlineData(130.9f, 136f, FitVerdict.Fit.Narrow)]
    [InlineData(141f, 136f, FitVerdict.Fit.Fits)]   // 5 mm wider: still fits
    [InlineData(141.1f, 136f, FitVerdict.Fit.Wide)]
    [InlineData(120f, 150f, FitVerdict.Fit.Narrow)]
    public void A_frame_within_the_tolerance_of_the_face_width_fits(float frame, float face, FitVerdict.Fit fit)
    {
        Assert.Equal(fit, FitVerdict.Judge(frame, face));
        // Only the text is rounded: 130.9 and 131 both read 131 mm, yet get different verdicts.
        Assert.Equal("frame " + Math.Round(frame) + " mm · your face " + Math.Round(face) + " mm", FitVerdict.Widths(frame, face));
    }

    [Fact]
    public void A_loaded_frame_is_measured_across_its_front_and_the_estimate_from_its_sizes_agrees()
    {
        // The built-in round frame: 49 mm lenses on a 21 mm bridge.
        using var s = new PipelineScene();
        GlbLoader.LoadOfflineGlbFromResourcesFolder("ZL-ROUND-BLK", "");
        var frame = Assert.Single(s.announced);
        float width = FitVerdict.FrontWidthMm(frame, FitVerdict.MillimetresPerModelUnit())!.Value;
        Assert.InRange(width, 125f, 145f);

        var details = new GetVTOProductDetailsResponse();
        details.custom_attributes_length.Add(new CustomAttributesLength { attribute_code = "lens_width", value = "49" });
        // One size is a bare number, the other carries its unit; both must parse.
        details.custom_attributes_length.Add(new CustomAttributesLength { attribute_code = "bridge", value = "21 mm" });
        // Two lenses and the bridge sum to 119 mm, below the lowest value accepted here (125 - 5),
        // so the estimate must exceed that plain sum.
        Assert.InRange(FitVerdict.WidthFromSizes(details)!.Value, width - 5, width + 5);
        Assert.Null(FitVerdict.WidthFromSizes(new GetVTOProductDetailsResponse()));
    }
}
