using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Game.UI;

/// <summary>Sub-pages switched by their buttons (the shop's pages, for instance).</summary>
public sealed class Menu : Component
{
    /// <summary>Page objects by index; an entry may be empty.</summary>
    public SceneObject?[] Menu_list = Array.Empty<SceneObject?>();
    public Menu_Btn?[] Menu_Btns = Array.Empty<Menu_Btn?>();

    public void Menu_reload(int num)
    {
        for (int i = 0; i < Menu_list.Length; i++) Menu_list[i]?.SetActive(i == num);
        for (int i = 0; i < Menu_Btns.Length; i++) Menu_Btns[i]?.Reload(i == num);
    }
}

/// <summary>One button of a <see cref="Menu"/>.</summary>
public sealed class Menu_Btn : Component
{
    public int Btn_num;
    public Menu? menu;
    public SceneObject? On_obj, Off_obj;

    public void Reload(bool is_on)
    {
        On_obj?.SetActive(is_on);
        Off_obj?.SetActive(!is_on);
    }

    public void Touch() => menu?.Menu_reload(Btn_num);
}

/// <summary>A drop-down menu opened and closed through its animator's "Open" flag.</summary>
public sealed class Btn_Menu : Component
{
    public Animator? anim;

    public void Menu_Open() => anim?.SetBool("Open", true);
    public void Menu_Close() => anim?.SetBool("Open", false);
}

/// <summary>Brings a tab in front of its siblings.</summary>
public sealed class TabController : Component
{
    public int tabCount;

    public void SetTabFront(SceneObject tabObject) => tabObject.Transform.SetSiblingIndex(tabCount);
}
