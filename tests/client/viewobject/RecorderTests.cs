using ViDizurevoz.ViewObject;

namespace ViewObjectTests;

public sealed class RecorderTests : ViewWorld
{
    [Fact]
    public void A_recording_counts_the_creations_and_destructions_of_view_objects_per_path()
    {
        var uploads = new List<(string, string)>();
        void Upload(string tag, string text) => uploads.Add((tag, text));
        VxGameObjectLifeRecorder.Uploaded += Upload;
        try
        {
            Views.StartRecordGameObjectLife("");
            Views.StartRecordGameObjectLife("city");
            Views.StartRecordGameObjectLife("again");
            int id = Create("models/box.tpl");
            Frames(2);
            Views.DestroyViewObject(id, false);

            Assert.Equal(
                1,
                VxGameObjectLifeRecorder.CountOf("models/box.tpl", creations: true, async: true)
            );
            Assert.Equal(
                1,
                VxGameObjectLifeRecorder.CountOf("models/box.tpl", creations: false, async: true)
            );
            Views.StopRecordGameObjectLife();
            Views.StopRecordGameObjectLife();
        }
        finally
        {
            VxGameObjectLifeRecorder.Uploaded -= Upload;
        }

        var (tag, text) = Assert.Single(uploads);
        Assert.Equal("city", tag);
        Assert.Contains("async create models/box.tpl", text);
        Assert.Contains(Errors, e => e.Contains("GameObjectRecorder input tag is null or empty"));
        Assert.Contains(Errors, e => e.Contains("GameObjectRecorder is Running, current tag:city"));
        Assert.Contains(Errors, e => e.Contains("GameObjectRecorder not Running"));
    }
}
