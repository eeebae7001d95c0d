/*
 * Lets an enabled component keep its rectangle out of a group's children.
 */
namespace Kestavon.Engine;

public interface ILayoutIgnorer { bool IgnoreLayout { get; } }
