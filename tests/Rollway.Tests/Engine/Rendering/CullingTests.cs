/*
 * Checks the triangle and draw-call counts of RenderCulling against small scenes whose right
 * answer is known beforehand. Each test builds its own scene, leaves the camera at its default
 * place looking along +z, gives objects a mesh and a renderer, and asks for the counts without
 * stepping the scene. Visible and VisibleTriangles depend on the camera, while All takes the scene
 * alone. Strip makes a mesh long enough to be split into pieces, and Shapes.Box serves as the
 * small one.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.Engine.RenderingTests;

public class CullingTests
{
    [Fact]
    public void Only_pieces_in_the_view_count_and_a_long_mesh_is_culled_piece_by_piece()
    {
        var scene = new Scene(new SystemRandomSource(1)) { RethrowHookExceptions = true };
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.farClipPlane = 1000;
        var box = Shapes.Box();
        void Place(string name, Vector3 at, Mesh mesh)
        {
            var go = scene.CreateObject(name);
            go.transform.position = at;
            go.AddComponent<MeshFilter>().mesh = mesh;
            go.AddComponent<MeshRenderer>();
        }
        Place("ahead", new Vector3(0, 0, 10), box);
        Place("behind", new Vector3(0, 0, -10), box);
        // At a depth of 10 a 60° view reaches about 5.8 units up or down, so 200 to the side is
        // far outside it.
        Place("aside", new Vector3(200, 0, 10), box);
        Assert.Equal(box.triangleCount, RenderCulling.VisibleTriangles(scene, cam));

        // a strip running far behind and ahead: only its pieces ahead of the camera are drawn
        var strip = Strip(10000);
        Place("strip", new Vector3(0, -2, 0), strip);
        // The box ahead is still in view, so its triangles are taken off to leave the strip's.
        int seen = RenderCulling.VisibleTriangles(scene, cam) - box.triangleCount;
        // Half of the strip's 20000 triangles lie behind the camera. The limit of 15000 leaves
        // room for a piece that straddles it.
        Assert.InRange(seen, 1, strip.triangleCount * 3 / 4);
    }

    [Fact]
    public void Draw_calls_count_the_pieces_in_view_and_all_counts_every_piece_wherever_the_camera_looks()
    {
        var scene = new Scene(new SystemRandomSource(1)) { RethrowHookExceptions = true };
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.farClipPlane = 1000;
        var strip = Strip(10000);
        var go = scene.CreateObject("strip");
        go.transform.position = new Vector3(0, -2, 0);
        go.AddComponent<MeshFilter>().mesh = strip;
        go.AddComponent<MeshRenderer>();
        // Splitting with the renderer's own limit keeps the expected count right if PieceVertices
        // changes.
        int pieces = MeshSplitter.Split(strip, SceneRenderer.PieceVertices).Count;

        var (tris, calls) = RenderCulling.Visible(scene, cam);
        Assert.InRange(calls, 1, pieces - 1);
        Assert.InRange(tris, 1, strip.triangleCount - 1);
        cam.transform.rotation = Mathx.Euler(-90, 0, 0); // straight up, away from the strip below
        Assert.Equal((0, 0), RenderCulling.Visible(scene, cam));
        Assert.Equal((strip.triangleCount, pieces), RenderCulling.All(scene));
    }

    [Fact]
    public void Copies_of_a_small_mesh_with_one_look_count_as_one_call_and_another_look_as_another()
    {
        var scene = new Scene(new SystemRandomSource(1)) { RethrowHookExceptions = true };
        scene.CreateObject("cam").AddComponent<Camera>().farClipPlane = 1000;
        var box = Shapes.Box();
        var red = new Material(Color.red);
        void Place(float x, Material look)
        {
            var go = scene.CreateObject("box");
            go.transform.position = new Vector3(x, 0, 10);
            go.AddComponent<MeshFilter>().mesh = box;
            go.AddComponent<MeshRenderer>().material = look;
        }
        Place(-2, red);
        Place(0, red);
        Place(2, new Material(Color.red)); // another material with the same look
        Assert.Equal((box.triangleCount * 3, 1), RenderCulling.All(scene));
        Place(4, new Material(Color.blue));
        // The fourth box adds its triangles, but its blue look cannot share the red boxes' call.
        Assert.Equal((box.triangleCount * 4, 2), RenderCulling.All(scene));
    }

    /// <summary>A flat strip along z from −1000 to 1000 in quads of 1 unit: several renderer pieces long.</summary>
    private static Mesh Strip(int quads)
    {
        // Neighbouring quads share a row of two vertices, so 10000 quads need 20002 vertices.
        var v = new Vector3[(quads + 1) * 2];
        for (int i = 0; i <= quads; i++)
        {
            float z = -1000f + 2000f * i / quads;
            v[i * 2] = new Vector3(-1, 0, z);
            v[i * 2 + 1] = new Vector3(1, 0, z);
        }
        var t = new int[quads * 6];
        for (int i = 0; i < quads; i++)
        {
            int a = i * 2;
            // Vertices a and a + 1 are the near edge, a + 2 and a + 3 the far one. Both triangles
            // wind the same way, so they face the same side.
            t[i * 6] = a; t[i * 6 + 1] = a + 2; t[i * 6 + 2] = a + 1;
            t[i * 6 + 3] = a + 1; t[i * 6 + 4] = a + 2; t[i * 6 + 5] = a + 3;
        }
        return new Mesh("strip") { vertices = v, triangles = t };
    }
}
