namespace Cellforge;

/// <summary>The recipe of the camera rig.</summary>
public static class ViewContent
{
    /// <summary>The rig with its camera child in the scheme pose.</summary>
    public static GameObject ViewObject()
    {
        var rig = new GameObject("View");
        var camObj = new GameObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.SetParent(rig.transform, false);
        camObj.transform.localPosition = View.schemePosition;
        camObj.transform.localEulerAngles = View.schemeRotation;
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 20f;
        cam.farClipPlane = 400f;
        cam.backgroundColor = new Color(0.36f, 0.62f, 0.55f);
        rig.With<View>(v => v.cam = cam);
        return rig;
    }
}
