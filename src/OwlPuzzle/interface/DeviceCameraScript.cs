using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Interface;

/// <summary>
/// Fits the main camera to the screen once: its orthographic size from the aspect ratio in three bands (up
/// to 1.34, up to 1.5, wider); on wide screens it also lifts the camera and shrinks the background.
/// </summary>
public sealed class DeviceCameraScript : Component
{
    public float CameraView_Aspekt1_7 = 285f;
    public float BackgroundSizeAspekt1_7 = 0.5f;
    public float CameraYOffset1_7;
    public float CameraView_Aspekt1_5 = 320f;
    public float CameraView_Aspekt1_35 = 380f;
    public GameObject? BackGround;

    protected internal override void Start()
    {
        Camera? camera = Engine.MainCamera;
        if (camera == null)
        {
            Engine.Log.Error("DeviceCameraScript: no main camera to fit to the screen");
            return;
        }
        float a = camera.Aspect;
        if (a <= 1.34f)
        {
            camera.OrthographicSize = CameraView_Aspekt1_35;
        }
        else if (a <= 1.5f)
        {
            camera.OrthographicSize = CameraView_Aspekt1_5;
        }
        else
        {
            camera.OrthographicSize = CameraView_Aspekt1_7;
            Vector3 p = camera.GameObject.Position;
            camera.GameObject.Position = new Vector3(p.X, p.Y + CameraYOffset1_7, p.Z);
            if (BackGround.IsSet())
            {
                BackGround!.LocalScale = new Vector3(BackgroundSizeAspekt1_7);
            }
        }
    }
}
