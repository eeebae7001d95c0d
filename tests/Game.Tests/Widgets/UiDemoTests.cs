/*
 * Walks through the widget gallery as a user would, tapping each page button and then opening and
 * closing the popup, and requires that no error was logged and something was drawn.
 */
using Kestavon.Engine;

namespace Kestavon.Tests.Widgets;

public class UiDemoTests
{
    [Fact]
    public void EveryPageOpensFromTheBarAndRunsWithoutErrors()
    {
        using var log = new LogCapture();
        {
            var host = new HeadlessHost { ListFrames = true };
            var canvas = new GameObject("Canvas", null, rectTransform: true);
            canvas.AddComponent<Canvas>();
            var root = WidgetPages.Build(canvas.Transform);
            // The bar's buttons are placed by a layout group, so frames must pass before their
            // rectangles can be used as tap points.
            host.StepFrames(2);
            var pages = root.Transform.Find("Pages")!;
            var bar = (RectTransform)root.Transform.Find("PageBar")!;
            Assert.Equal(WidgetPages.PageNames.Length, pages.ChildCount);
            for (int i = 0; i < bar.ChildCount; i++)
            {
                var button = (RectTransform)bar.GetChild(i);
                host.Tap(button.WorldRect.Center);
                host.StepSeconds(0.5);
                for (int p = 0; p < pages.ChildCount; p++)
                    Assert.Equal(p == i, pages.GetChild(p).GameObject.ActiveSelf);
            }

            // The popup page: open, then close through the animation states.
            var popupPage = pages.GetChild(8);
            // Button objects are named after their caption plus "Button".
            var open = (RectTransform)popupPage.Find("Open popupButton")!;
            host.Tap(open.WorldRect.Center);
            host.StepSeconds(0.4);
            var popup = popupPage.Find("Popup")!;
            Assert.True(popup.GameObject.ActiveSelf);
            Assert.Equal(1f, popup.LocalScale.X, 3);
            var close = (RectTransform)popup.Find("CloseButton")!;
            host.Tap(close.WorldRect.Center);
            host.StepSeconds(0.4);
            // The popup switches itself off when its animator enters the Hidden state, so this
            // checks the whole closing path.
            Assert.False(popup.GameObject.ActiveSelf);
            Assert.Empty(log.Errors);
            Assert.True(host.DrawList.VertexCount > 0);
        }
    }
}
