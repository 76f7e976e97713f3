using System.Reflection;
using System.Runtime.CompilerServices;

namespace Nerovia;

public static partial class Utility
{
    /// <summary>Copies of plain data.</summary>
    public static class Copy
    {
        private const BindingFlags OwnFields =
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        /// <summary>
        /// Copies an object and all that it refers to, keeping shared objects shared. Texts, values and callbacks are
        /// taken as they are.
        /// </summary>
        public static T DeepCopyByReflect<T>(T obj)
            where T : notnull => (T)Clone(obj, new(ReferenceEqualityComparer.Instance))!;

        private static object? Clone(object? original, Dictionary<object, object> copies)
        {
            if (original is null or string or ValueType or Delegate)
                return original;
            if (copies.TryGetValue(original, out object? known))
                return known;
            if (original is Array items)
            {
                var array = (Array)(copies[original] = items.Clone());
                for (int i = 0; i < array.Length; i++)
                    array.SetValue(Clone(items.GetValue(i), copies), i);
                return array;
            }

            object copy = copies[original] = RuntimeHelpers.GetUninitializedObject(original.GetType());
            for (var type = original.GetType(); type is not null; type = type.BaseType)
                foreach (var field in type.GetFields(OwnFields))
                    field.SetValue(copy, Clone(field.GetValue(original), copies));
            return copy;
        }
    }

    /// <summary>Copies of folders.</summary>
    public static class File
    {
        /// <param name="excludeExtensions">The kinds of file to leave behind, each with its point.</param>
        /// <param name="overwrite">False keeps the files that the destination has already.</param>
        public static void CopyFileOrDirectory(
            string srcPath,
            string dstPath,
            string[]? excludeExtensions = null,
            bool overwrite = true
        )
        {
            var source = new DirectoryInfo(srcPath);
            var folders = source.GetDirectories();
            Directory.CreateDirectory(dstPath);
            foreach (var file in source.GetFiles().Where(file => excludeExtensions?.Contains(file.Extension) != true))
            {
                string target = Path.Combine(dstPath, file.Name);
                if (overwrite || !Path.Exists(target))
                    file.CopyTo(target, overwrite);
            }
            foreach (var folder in folders)
                CopyFileOrDirectory(folder.FullName, Path.Combine(dstPath, folder.Name), excludeExtensions, overwrite);
        }
    }
}
