/*
 * Checks triangle winding and normals of generated meshes by comparing them with the direction
 * from the mesh centre to each triangle. That direction points outwards because box, sphere and
 * cylinder are convex.
 */
using System.Numerics;

namespace SkyFerryRun.Engine.Tests;

public class MeshFactoryTests
{
    public static TheoryData<string> Meshes => new() { "box", "sphere", "cylinder" };

    /// <summary>Normals point out of closed shapes and every triangle winds counter-clockwise seen from outside.</summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Closed_shapes_face_outwards(string kind)
    {
        var mesh = kind switch
        {
            "box" => MeshFactory.Box(new Vector3(2, 1, 3), new Vector3(5, 0, 0)),
            "sphere" => MeshFactory.Sphere(1.5f),
            _ => MeshFactory.Cylinder(1f, 2f),
        };
        // Taken from the bounds because the box is offset by 5 along x, so the origin lies outside
        // it.
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // The cross product points towards a viewer who sees a, b, c counter-clockwise, so a
            // positive dot product with outward means correct winding.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-10f) continue; // degenerate pole triangles of the sphere
            var outward = (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{kind} triangle {i / 3} winds inwards");
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[i]], outward) > 0, $"{kind} normal of triangle {i / 3} points inwards");
        }
    }
}
