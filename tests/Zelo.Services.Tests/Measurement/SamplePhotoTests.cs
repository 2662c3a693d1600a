using OpenCvSharp;
using Xunit.Abstractions;
using Zelo.Services.Measurement;

namespace Zelo.Services.Tests.Measurement;

/// <summary>Real photos (the sample photos of the models folder): faces are found and frontal ones measure plausibly.</summary>
public class SamplePhotoTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_frontal_sample_face_measures_plausibly()
    {
        var files = MeasurementModelFiles.Locate();
        using var measurer = new FaceMeasurer(files);
        int measured = 0;
        for (int n = 1; n <= 6; n++)
        {
            using var img = Cv2.ImRead(files.Face.SamplePhoto(n));
            var faces = measurer.MeasureAll(img);
            Assert.NotEmpty(faces);
            foreach (var m in faces)
            {
                output.WriteLine($"sample{n}: '{m.Error}' pd {m.PdMm:0.0} width {m.FaceWidthMm:0.0} {m.FaceShape} {m.Gender} age {m.Age:0} yaw {m.YawDegrees:0} pitch {m.PitchDegrees:0} iris {m.IrisDiameterPx:0.0}px");
                // Turned and closed-eyed faces are refused by name; every other one measures like a human face.
                if (m.Error.Length > 0) { Assert.Matches("^(face turned|eyes closed|face too small|face not fully|irises not found)", m.Error); continue; }
                measured++;
                Assert.InRange(m.PdMm, 50, 75);
                Assert.InRange(m.FaceWidthMm, 110, 180);
                Assert.Contains(m.Gender, new[] { "Male", "Female", "Junior" });
                Assert.Contains(m.FaceShape, new[] { "Oval", "Round", "Square", "Rectangular", "Oblong", "Diamond", "Heart", "Triangle" });
            }
        }
        Assert.True(measured >= 4, $"only {measured} sample faces were measured");
    }
}
