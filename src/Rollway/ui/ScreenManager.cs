using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// Flies the main camera between its home pose and the shop pose in front of the shop stand, and shows the stand
/// only while the shop is open or the camera is on its way back. A new swap starts from wherever the camera is.
/// </summary>
public sealed class ScreenManager : Component
{
    public const float ShopFieldOfView = 60f;
    public const float HomeFieldOfView = 50f;

    public Camera? mainCam;
    public GameObject? Stand;
    public GameObject? shopPose;
    public float moveTime = 0.8f;
    public Ease moveEase = Ease.InOutSine;
    public Vector3 startPose;
    public Quaternion startRote = Quaternion.Identity;
    public Sequence? cameraTween;

    private Action? _hideStand;

    // The field of view the camera had when it left for the shop (the player's offset included): it goes back to it.
    private float _homeFov = HomeFieldOfView;
    private bool _inShop;

    /// <summary>Takes the camera's present local pose as its home and hides the stand.</summary>
    public void Init()
    {
        if (mainCam != null)
        {
            startPose = mainCam.transform.localPosition;
            startRote = mainCam.transform.localRotation;
        }
        Stand?.SetActive(false);
    }

    /// <param name="val">True: into the shop; false: back home.</param>
    public void SwapToShop(bool val)
    {
        if (val) Stand?.SetActive(true);
        cameraTween?.Kill();
        cameraTween = scene.Tweens.Sequence();
        if (mainCam == null) return;
        var cam = mainCam.transform;
        if (val)
        {
            if (!_inShop) _homeFov = mainCam.fieldOfView;
            _inShop = true;
            var pose = shopPose != null ? shopPose.transform : cam;
            cameraTween.Append(cam.DOMove(pose.position, moveTime).SetEase(moveEase));
            cameraTween.Join(cam.DORotateQuaternion(pose.rotation, moveTime).SetEase(moveEase));
            cameraTween.Join(mainCam.DOFieldOfView(ShopFieldOfView, moveTime).SetEase(moveEase));
        }
        else
        {
            cameraTween.Append(cam.DOLocalMove(startPose, moveTime).SetEase(moveEase));
            cameraTween.Join(cam.DOLocalRotateQuaternion(startRote, moveTime).SetEase(moveEase));
            _inShop = false;
            cameraTween.Join(mainCam.DOFieldOfView(_homeFov, moveTime).SetEase(moveEase));
            cameraTween.OnComplete(_hideStand ??= HideStand);
        }
    }

    private void HideStand() => Stand?.SetActive(false);
}
