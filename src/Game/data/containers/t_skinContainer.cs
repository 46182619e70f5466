using Data.Beans;

namespace Data.Containers;

/// <summary>The rows of table t_skin in file order, and by id.</summary>
public class t_skinContainer : DataTableContainer<t_skinBean>
{
}
