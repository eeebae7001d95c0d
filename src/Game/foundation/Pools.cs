/*
 * Reuses cloned components instead of making a new object for each request. Init stores the
 * template and fills the queue through Create; Get takes from the queue and Return puts back.
 * Clones are also remembered in a set, so Clear reaches those still handed out.
 */
namespace Kestavon.Foundation;

public interface IPool<T>
{
    T? Get();
    void Return(T item);
}

/// <summary>A first-in first-out pool of inactive objects cloned from a template object.</summary>
public sealed class TemplatePool<T> : IPool<T> where T : Component
{
    private GameObject? template;
    private readonly Queue<T> poolQueue = new();
    private Transform? parent;
    private readonly HashSet<T> spawnedItems = new();

    public int WaitingCount => poolQueue.Count;
    public int CreatedCount => spawnedItems.Count;

    public void Init(GameObject? template, Transform? parent, int size)
    {
        this.template = template;
        this.parent = parent;
        Create(size);
    }

    public void Create(int size)
    {
        if (!template.Exists()) return;
        for (int i = 0; i < size; i++)
        {
            var clone = GameObject.Instantiate(template, parent);
            var item = clone.GetComponent<T>();
            // A clone without the component is destroyed and not counted, so Create can add fewer
            // than size.
            if (item == null) { clone.Destroy(); continue; }
            spawnedItems.Add(item);
            clone.SetActive(false);
            poolQueue.Enqueue(item);
        }
    }

    /// <summary>The item returned longest ago, made active; a new clone when none waits. Null without a template.</summary>
    public T? Get()
    {
        if (poolQueue.Count == 0) Create(1);
        // Still empty after Create when the template is missing or lacks a T.
        if (poolQueue.Count == 0) return null;
        var item = poolQueue.Dequeue();
        item.GameObject.SetActive(true);
        return item;
    }

    /// <summary>
    /// Return an item once per Get: the queue does not check whether it already waits.
    /// </summary>
    public void Return(T item)
    {
        item.GameObject.SetActive(false);
        poolQueue.Enqueue(item);
    }

    public void Clear()
    {
        foreach (var item in spawnedItems)
            if (item.GameObject.Exists()) item.GameObject.Destroy();
        spawnedItems.Clear();
        poolQueue.Clear();
    }
}
