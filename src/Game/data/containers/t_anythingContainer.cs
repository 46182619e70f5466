using Data.Beans;

namespace Data.Containers;

/// <summary>The rows of table t_anything in file order, and by id.</summary>
public class t_anythingContainer : DataTableContainer<t_anythingBean>
{
}
