namespace AssetBundles
{
    /// <summary>One row of a resource map: file name, MD5 digest text, size in bytes, flag byte.</summary>
    public sealed class DownloadItem
    {
        public string name;
        public string md5;
        public int size;
        public byte flag;

        public DownloadItem(string name, string md5, int size, byte flag)
        {
            this.name = name;
            this.md5 = md5;
            this.size = size;
            this.flag = flag;
        }

        public override string ToString() => $"{name},{md5},{size},{flag}";
    }
}
