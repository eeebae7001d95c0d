/*
 * Marks controllers that place children; LayoutRebuilder starts no root beneath one.
 */
namespace Kestavon.Engine;

public interface ILayoutGroup : ILayoutController { }
