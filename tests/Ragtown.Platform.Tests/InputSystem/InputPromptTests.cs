using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;

namespace Ragtown.Platform.Tests;

/// <summary>A "press a key" prompt owns the press it waits for: the game and the screens never see it.</summary>
public class InputPromptTests
{
    /// <summary>A prompt waiting for a press: holds the input while <see cref="waiting"/> and records what it saw raw.</summary>
    sealed class Prompter : Component
    {
        public bool waiting;
        public Key seenKey = Key.None;
        public int seenMouse = -1;
        public PadButton seenPad = PadButton.None;
        public int gameKeyDowns, gamePadDowns, gameMouseDowns;
        public Key watched = Key.K;

        protected internal override void Update()
        {
            if (Input.GetKeyDown(watched)) gameKeyDowns++;
            if (Input.GetPadButtonDown(PadButton.South)) gamePadDowns++;
            if (Input.GetMouseButtonDown(0)) gameMouseDowns++;
            if (!waiting) return;
            if (Input.TryGetRawPress(out var k, out int m)) { seenKey = k; seenMouse = m; }
            if (Input.TryGetPadPress(out var p)) seenPad = p;
            Input.HoldForPrompt();
        }
    }

    [Fact]
    public void While_a_prompt_holds_the_input_its_press_reaches_only_the_prompt_and_a_held_key_waits_for_its_release()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = new Vector2(1920, 1080);
        Prompter prompt = null;
        int clicks = 0;
        host.LoadScene(_ =>
        {
            var canvas = new SceneObject("menu").AddComponent<Canvas>();
            var rt = new SceneObject("button", canvas.SceneObject).AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero; rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(100, 100); rt.SizeDelta = new Vector2(200, 80);
            rt.SceneObject.AddComponent<Image>();
            rt.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            prompt = new SceneObject("prompt").AddComponent<Prompter>();
        });
        host.Input.PadConnected = true;
        host.Step();
        prompt.waiting = true;
        host.Step(); // the prompt asks for the next frame

        host.Input.Tap(Key.K);
        host.Step();
        Assert.Equal(Key.K, prompt.seenKey);
        Assert.Equal(0, prompt.gameKeyDowns);
        Assert.True(Input.PromptHolds);

        host.Input.TapPad(PadButton.South);
        host.Step();
        Assert.Equal(PadButton.South, prompt.seenPad);
        Assert.Equal(0, prompt.gamePadDowns);

        host.Input.MousePosition = new Vector2(150, 120);
        host.Input.Click(MouseButton.Left);
        host.Step();
        Assert.Equal(0, prompt.seenMouse);
        Assert.Equal(0, prompt.gameMouseDowns);
        Assert.Equal(0, clicks); // no click reached the screen under the pointer

        // answered with K held down: K stays up for the game until it is let go
        host.Input.Hold(Key.K);
        host.Step();
        prompt.waiting = false;
        host.Step(5);
        Assert.False(Input.PromptHolds);
        Assert.False(Input.GetKey(Key.K));
        Assert.Equal(0, prompt.gameKeyDowns);
        host.Input.Release(Key.K);
        host.Step();
        host.Input.Tap(Key.K);
        host.Step();
        Assert.Equal(1, prompt.gameKeyDowns);
        host.Input.Click(MouseButton.Left);
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_prompt_that_goes_away_lets_go_of_the_input_by_itself()
    {
        using var host = new HeadlessHost();
        Prompter prompt = null;
        host.LoadScene(_ => prompt = new SceneObject("prompt").AddComponent<Prompter>());
        prompt.waiting = true;
        host.Step();
        EngineObject.Destroy(prompt.SceneObject); // gone at the end of the next frame, which it still holds for
        host.Step(3);
        Assert.False(Input.PromptHolds);
        host.Input.Tap(Key.W);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.W) || Input.GetKeyUp(Key.W));
    }
}
