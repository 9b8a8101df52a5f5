using System.Numerics;
using System.Runtime.InteropServices;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;
using Cellforge.Tests.Engine.UI;

namespace Cellforge.Tests.Engine.Input;

/// <summary>
/// A real click at the real window whose press and release reach the window library together, as a quick click
/// does at a low frame rate: it must still read as one press and one release, and click the button under it. The
/// clicks are faked through the X server's test extension; without a display or that library the test says so
/// and passes without checking.
/// </summary>
public class QuickClickWindowTests
{
    readonly ITestOutputHelper output;

    public QuickClickWindowTests(ITestOutputHelper output) => this.output = output;

    static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XDefaultScreen(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XDisplayWidth(IntPtr display, int screen);
        [DllImport("libX11.so.6")] public static extern int XDisplayHeight(IntPtr display, int screen);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr d, uint button, int press, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, ulong delay);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")]
        public static extern int XQueryPointer(IntPtr d, IntPtr w, out IntPtr root, out IntPtr child, out int rootX,
            out int rootY, out int winX, out int winY, out uint mask);
        [DllImport("libX11.so.6")] public static extern int XSetInputFocus(IntPtr d, IntPtr focus, int revertTo, ulong time);
    }

    sealed class Clicker : Behaviour
    {
        public IntPtr display;
        public Vector2 target;
        public int frame, downs, ups, begans, keyDowns, keyUps;
        int step, focusAt;
        Vector2 origin, middle, before;

        protected override void Update()
        {
            frame++;
            var input = World.Current.input;
            if (input.GetMouseButtonDown(MouseButton.Left)) downs++;
            if (input.GetMouseButtonUp(MouseButton.Left)) ups++;
            if (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began) begans++;
            if (input.GetKeyDown(Key.Z)) keyDowns++;
            if (input.GetKeyUp(Key.Z)) keyUps++;
            // Each step waits for the window to have seen the one before, so a slow machine only makes it later.
            switch (step)
            {
                case 0 when frame >= 5:
                    // The window opens in the middle of the screen, so the screen's middle is inside it.
                    int screen = X.XDefaultScreen(display);
                    // A little off the middle, where a fresh server leaves the pointer, so the window sees it move.
                    middle = new Vector2(X.XDisplayWidth(display, screen) / 2 + 7, X.XDisplayHeight(display, screen) / 2 + 5);
                    before = input.mousePosition;
                    X.XTestFakeMotionEvent(display, -1, (int)middle.X, (int)middle.Y, 0);
                    X.XFlush(display);
                    step++;
                    break;
                case 1 when input.mousePosition != before || frame > 200:
                    // The pointer's window position against its root position gives the window's place on the screen.
                    origin = middle - input.mousePosition;
                    var at = origin + target;
                    X.XTestFakeMotionEvent(display, -1, (int)at.X, (int)at.Y, 0);
                    X.XTestFakeButtonEvent(display, 1, 1, 0);
                    X.XTestFakeButtonEvent(display, 1, 0, 0);
                    X.XFlush(display);
                    step++;
                    break;
                case 2 when ups > 0:
                    // With no window manager nothing gives the window the focus, and keys are not read while it lacks
                    // it: hand it the focus, as a click would under a desktop.
                    X.XQueryPointer(display, X.XDefaultRootWindow(display), out _, out var child, out _, out _, out _, out _, out _);
                    if (child != IntPtr.Zero) X.XSetInputFocus(display, child, 2, 0);
                    X.XFlush(display);
                    step++;
                    focusAt = frame;
                    break;
                case 3 when input.focused || frame > focusAt + 30:
                    uint z = X.XKeysymToKeycode(display, 0x7A);
                    X.XTestFakeKeyEvent(display, z, 1, 0);
                    X.XTestFakeKeyEvent(display, z, 0, 0);
                    X.XFlush(display);
                    step++;
                    break;
                case 4 when keyUps > 0 || frame > 400:
                    World.Current.quitRequested = true;
                    break;
            }
        }
    }

    [Fact]
    public void A_press_and_release_sent_together_read_as_one_click_and_a_key_tap_as_one_tap()
    {
        if (WindowScratch.NoDisplay(output, "the quick click test")) return;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libXtst.so.6", out _))
        {
            Assert.Skip("the X test extension library (libXtst.so.6) is not here.");
        }
        var display = X.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            Assert.Skip("the X display could not be opened.");
        }
        try
        {
            using var scratch = new WindowScratch("cellforge-quick-");
            Clicker? clicker = null;
            int clicks = 0;
            int code = WindowHost.Run(new HostOptions { frames = 600, width = 270, height = 480, dataDir = scratch.folder }, w =>
            {
                var canvas = new GameObject("Canvas").With<Canvas>();
                w.Add(canvas);
                var button = UiFixture.ButtonAt(canvas.transform, "Undo", Vector2.Zero, new Vector2(600, 600), () => clicks++);
                clicker = w.Add(new GameObject("Clicker")).AddComponent<Clicker>();
                clicker.display = display;
                clicker.target = UiFixture.CentreOf(button);
            });
            Assert.Equal(0, code);
            output.WriteLine($"downs {clicker!.downs}, ups {clicker.ups}, began {clicker.begans}, clicks {clicks}, " +
                $"key downs {clicker.keyDowns}, key ups {clicker.keyUps}");
            Assert.Equal(1, clicker.downs);
            Assert.Equal(1, clicker.ups);
            Assert.Equal(1, clicker.begans);
            Assert.Equal(1, clicks);
            Assert.Equal(1, clicker.keyDowns);
            Assert.Equal(1, clicker.keyUps);
        }
        finally { X.XCloseDisplay(display); }
    }
}
