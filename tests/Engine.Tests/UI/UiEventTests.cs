/*
 * Checks how UI events treat their listeners: the order of calls, a listener that throws, changes
 * made during a run, and what a copied node keeps. The first two tests use bare events, while the
 * last builds a small UI from a JSON template and copies part of it. A headless host runs on an
 * empty asset folder for each test, and the log capture lets tests look for expected or unwanted
 * messages.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class UiEventTests : IDisposable
{
    private readonly TempAssets assets = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host;

    public UiEventTests()
    {
        host = new HeadlessHost(assets.Root);
    }

    /// <summary>
    /// The host goes first, while the log capture and the folder it was started on still exist.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        assets.Dispose();
    }

    [Fact]
    public void ListenersRunInOrderAndAFailingOneDoesNotStopTheRest()
    {
        var calls = new List<string>();
        var clicked = new UiEvent();
        clicked.AddListener(() => calls.Add("first"));
        clicked.AddListener(() => throw new InvalidOperationException("broken listener"));
        clicked.AddListener(() => calls.Add("third"));

        clicked.Invoke();

        Assert.Equal(new[] { "first", "third" }, calls);
        // The exception does not come out of Invoke; it is reported through the log instead.
        Assert.Contains(log.Messages, m => m.Type == LogType.Exception && m.Text.Contains("broken listener"));
    }

    [Fact]
    public void ChangesMadeByAListenerTakeEffectOnTheNextRun()
    {
        var calls = new List<string>();
        var changed = new UiEvent<bool>();
        Action<bool> late = v => calls.Add("late " + v);
        // Declared before the lambda is assigned, so that the lambda can name itself when it
        // removes itself.
        Action<bool>? once = null;
        once = v =>
        {
            calls.Add("once " + v);
            changed.RemoveListener(once!);
            changed.AddListener(late);
        };
        changed.AddListener(once);
        changed.AddListener(v => calls.Add("always " + v));

        // This run keeps to the listeners it started with: "always" is not skipped when "once"
        // removes itself, and "late" is not called yet. The second run has "always" and then
        // "late", which leaves a count of 2.
        changed.Invoke(true);
        changed.Invoke(false);

        Assert.Equal(new[] { "once True", "always True", "always False", "late False" }, calls);
        Assert.Equal(2, changed.ListenerCount);
    }

    [Fact]
    public void UiFromATemplateKeepsItsFieldsAndCopiesStartWithoutListeners()
    {
        var template = Template.FromJson("Ui", """
            {
              "name": "Canvas",
              "components": [ { "type": "Canvas", "referenceResolution": { "x": 540, "y": 960 }, "matchWidthOrHeight": 1 },
                              { "type": "GraphicRaycaster" } ],
              "children": [
                { "name": "Retry",
                  "components": [ { "type": "RectTransform", "anchorMin": { "x": 0, "y": 1 }, "sizeDelta": { "x": 300, "y": 90 } },
                                  { "type": "Image", "color": { "r": 1, "g": 0, "b": 0, "a": 0.5 } },
                                  { "type": "Button", "interactable": false } ],
                  "children": [ { "name": "Label",
                                  "components": [ { "type": "Text", "text": "再来一次！", "fontSize": 48, "alignment": "MiddleCenter", "raycastTarget": false } ] } ] }
              ]
            }
            """);
        var canvas = template.Instantiate()!;
        var retry = canvas.Find("Retry")!;
        var label = canvas.Find("Retry/Label")!.GetComponent<Text>()!;
        // Added before the copy is made, so the count of 0 on the copy shows that listeners stay
        // behind, while fields such as interactable and sizeDelta are carried over.
        retry.GetComponent<Button>()!.onClick.AddListener(() => { });

        var copy = Node.Instantiate(retry, canvas);

        Assert.Equal(1f, canvas.GetComponent<Canvas>()!.matchWidthOrHeight);
        Assert.Equal(new Color(1, 0, 0, 0.5f), retry.GetComponent<Image>()!.color);
        Assert.Equal(("再来一次！", 48f, TextAnchor.MiddleCenter, false), (label.text, label.fontSize, label.alignment, label.raycastTarget));
        Assert.False(copy.GetComponent<Button>()!.interactable);
        Assert.Equal(0, copy.GetComponent<Button>()!.onClick.ListenerCount);
        Assert.Equal(300f, copy.GetComponent<RectTransform>()!.sizeDelta.X);
        // No errors in the log means the template was read and copied without a complaint.
        Assert.Empty(log.Errors);
    }
}
