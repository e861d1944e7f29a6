using System.Numerics;
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Turns the four image corners seen in the picture into the target's pose in the scene's camera space.
/// OpenCV's camera is right-handed with y down; the scene is left-handed with y up, so the two differ by a flip of y.
/// </summary>
internal static class PoseSolver
{
    /// <summary>
    /// Pose of a target whose image (physical width × width·aspect) has the given picture corners (TL, TR, BR, BL).
    /// Returns false when PnP has no answer or the target would lie behind the camera.
    /// </summary>
    public static bool TrySolve(ReadOnlySpan<Vector2> corners, float physicalWidth, float aspectRatio, CameraIntrinsics intrinsics,
        out Vector3 position, out Quaternion rotation)
    {
        float hw = physicalWidth * 0.5f, hh = physicalWidth * aspectRatio * 0.5f;
        // Object frame for OpenCV: image-right = +x, image-down = +y, z into the print. Mapping the scene's local
        // target frame (image-right = +X, image-top = +Z, +Y out of the face) into it is (x, y, z) -> (x, -z, -y).
        var objectPoints = new[]
        {
            new Point3f(-hw, -hh, 0), new Point3f(hw, -hh, 0), new Point3f(hw, hh, 0), new Point3f(-hw, hh, 0),
        };
        var imagePoints = new Point2f[4];
        for (int i = 0; i < 4; i++) imagePoints[i] = new Point2f(corners[i].X, corners[i].Y);
        var k = new double[,] { { intrinsics.Fx, 0, intrinsics.Cx }, { 0, intrinsics.Fy, intrinsics.Cy }, { 0, 0, 1 } };

        using var objMat = Mat.FromArray(objectPoints);
        using var imgMat = Mat.FromArray(imagePoints);
        using var kMat = Mat.FromArray(k);
        using var dist = new Mat();
        using var rvec = new Mat();
        using var tvec = new Mat();
        bool ok;
        try
        {
            Cv2.SolvePnP(objMat, imgMat, kMat, dist, rvec, tvec, false, SolvePnPMethod.IPPE);
            ok = true;
        }
        catch (OpenCVException)
        {
            ok = false;
        }
        if (!ok || rvec.Empty() || tvec.Empty())
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }

        using var rmat = new Mat();
        Cv2.Rodrigues(rvec, rmat);
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i, j] = rmat.At<double>(i, j);
        double tx = tvec.At<double>(0), ty = tvec.At<double>(1), tz = tvec.At<double>(2);
        if (tz <= 0)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }

        // Scene rotation = F · R · G with F = diag(1, -1, 1) (camera flip) and G the local-to-object map above.
        var e = new double[3, 3];
        for (int i = 0; i < 3; i++)
        {
            double f = i == 1 ? -1 : 1;
            e[i, 0] = f * r[i, 0];
            e[i, 1] = -f * r[i, 2];
            e[i, 2] = -f * r[i, 1];
        }
        position = new Vector3((float)tx, (float)-ty, (float)tz);
        rotation = FromColumnMatrix(e);
        return true;
    }

    /// <summary>Quaternion of a rotation given as a column-vector matrix (p' = R·p).</summary>
    public static Quaternion FromColumnMatrix(double[,] r)
    {
        // System.Numerics matrices act on row vectors, so they hold the transpose.
        var m = new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Picture position of a point in the scene's camera space (no distortion).</summary>
    public static Vector2 Project(Vector3 cameraPoint, CameraIntrinsics intrinsics) =>
        new(intrinsics.Cx + intrinsics.Fx * cameraPoint.X / cameraPoint.Z,
            intrinsics.Cy - intrinsics.Fy * cameraPoint.Y / cameraPoint.Z);
}
