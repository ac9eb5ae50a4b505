/*
 * Checks the hand-over of meshes from a worker thread to the graphics side, once with a backend
 * that takes uploads ahead and once with one that does not.
 */
namespace RotorStrike.Engine.Tests.Rendering;

public class UploadAheadTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Meshes_handed_over_from_another_thread_reach_a_backend_that_takes_them_in_order_and_none_else(bool backendTakes)
    {
        var g = new World(new WorldOptions { Seed = 1 }).Graphics;
        g.takesUploadsAhead = backendTakes;
        // Awaiting the task finishes the hand-over before draining starts, so the order compared
        // is that of the loop.
        var made = await Task.Run(() =>
        {
            var list = new List<Mesh>();
            for (var i = 0; i < 5; i++)
            {
                var m = new Mesh { name = "m" + i };
                list.Add(m);
                g.UploadAhead(m);
            }
            return list;
        });
        var taken = new List<Mesh>();
        while (g.TakeUploadAhead(out var m)) taken.Add(m);
        Assert.Equal(backendTakes ? made : [], taken);
    }
}
