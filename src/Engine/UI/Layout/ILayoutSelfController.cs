/*
 * Marks controllers that LayoutRebuilder runs before the others on a rectangle.
 */
namespace Kestavon.Engine;

public interface ILayoutSelfController : ILayoutController { }
