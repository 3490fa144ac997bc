/*
 * Checks the conversion from the engine's matrices and triangle lists to the form raylib takes, in
 * which X is mirrored. Expected values come from FrameConvert.Point or are written out by hand, so
 * no window is opened.
 */
namespace Gravemoths.Engine.Desktop.Tests;

public class FrameConvertTests
{
    [Fact]
    public void The_instance_matrix_places_a_mirrored_mesh_where_the_mirrored_world_point_is()
    {
        Matrix4x4 engine = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromQuaternion(Quaternion.Euler(10, 35, -20)) * Matrix4x4.CreateTranslation(5, 6, 7);
        Matrix4x4 raylib = FrameConvert.InstanceMatrix(engine, Color.white);
        var local = new Vector3(0.3f, -0.5f, 0.25f);
        Vector3 expected = FrameConvert.Point(Vector3.Transform(local, engine));
        // raylib's layout is column-major: transpose back to System.Numerics' row-vector form, minus the packed colour row.
        Matrix4x4 row = Matrix4x4.Transpose(raylib);
        // After the transpose the colour lies in the fourth column, where an affine point
        // transform needs 0, 0, 0, 1.
        row.M14 = row.M24 = row.M34 = 0f;
        row.M44 = 1f;
        Vector3 actual = Vector3.Transform(FrameConvert.Point(local), row);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
    }

    [Fact]
    public void The_colour_rides_in_the_bottom_row_of_the_raylib_matrix()
    {
        Matrix4x4 m = FrameConvert.InstanceMatrix(Matrix4x4.CreateTranslation(1, 2, 3), new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), new Vector4(m.M41, m.M42, m.M43, m.M44));
        Assert.Equal(-1f, m.M14); // translation x, mirrored
    }

    [Fact]
    public void Flipping_the_winding_reverses_every_triangle_and_keeps_its_corners()
    {
        // Mirroring one axis turns triangles inside out, so each keeps its first corner and swaps
        // the other two: 0, 1, 2 becomes 0, 2, 1.
        Assert.Equal([0, 2, 1, 3, 5, 4], FrameConvert.FlipWinding([0, 1, 2, 3, 4, 5]));
    }
}
