using ZrCore;

namespace ZrUpdate;

public partial class ZrResourcesUpdateManager
{
    /// <summary>
    /// Compares the new list with the package's list and the files present, row by row; what differs is
    /// downloaded into the staging folder, and the plan of the commit (moves, deletions) is made here.
    /// </summary>
    private void CalculateDownLoadFiles()
    {
        Debug("ResUpdate=====>CalculateDownLoadFiles");
        var root = ZrUpdateConfigs.PersistentDataPath;
        var stagedList = Staging + Lower + "/" + ZrUpdateConfigs.FILES;
        var key = ZrUpdateConfigs.ListPublicKey ??= ZrFileListReader.PackagePublicKey();
        var list = ZrFileListReader.ReadSigned(stagedList, game, version, key, root, out var reason);
        if (list is null)
        {
            ZrBaseLogger.LogError($"file list of {game} {version} not used: {reason}");
            ZrFileUtil.DeleteFile(stagedList);
            ZrFileUtil.DeleteFile(stagedList + ".sig");
            Send(ResourcesUpdateState.DownLoadVersionFilesFailed);
            return;
        }
        var packaged = internalGames.Contains(game)
            ? ZrFileListReader.ReadPackaged(ZrUpdateConfigs.StreamPath + Lower + "/" + ZrUpdateConfigs.FILES, game)?.files.ToList()
            : null;
        packaged ??= [];

        Debug("ResUpdate=====>GetPersistentDataResourcesFiles");
        var present = new List<ResourceFile>();
        foreach (var path in ZrFileUtil.GetAllFiles(root + Lower))
            present.Add(new ResourceFile(path[root.Length..].Replace('\\', '/'), ZrFileToCRC32.GetFileCRC32(path)));

        var plan = new ZrUpdateCommit { Game = game, Version = version };
        foreach (var n in list.files)
        {
            var s = TakeFirst(packaged, n.fileName);
            var p = TakeFirst(present, n.fileName);
            if (p is not null && !File.Exists(root + p.fileName)) p = null;
            bool download;
            if (s is not null && p is not null)
            {
                if (n.crc == p.crc) download = false;
                else if (n.crc == s.crc)
                {
                    // The package copy serves; the different writable copy goes when the version goes live.
                    plan.Deletes.Add(p.fileName);
                    download = false;
                }
                else download = true;
            }
            else if (s is not null) download = n.crc != s.crc;
            else if (p is not null) download = n.crc != p.crc;
            else download = true;
            if (!download) continue;
            ZrBaseLogger.Log(string.Format("NeedDownLoad====>FileName:{3}:[NewFile.CRC:{0}],[StreamFile.CRC:{1}],[PersistentFile.CRC:{2}]",
                n.crc, s?.crc ?? "Null", p?.crc ?? "Null", n.fileName));
            plan.Moves.Add(n.fileName);
            // A file staged and verified by an interrupted earlier run of this version is not fetched again.
            if (IsStaged(n)) continue;
            progress.TotalSize += n.size;
            downLoadFiles[n.fileName] = n;
        }
        ZrBaseLogger.LogColor("===============================total size:::::::::::::::" + progress.TotalSize, "FF0000FF", false);
        progress.TotalNum = downLoadFiles.Count;

        var leftovers = present.Where(f => !f.fileName.Contains(ZrUpdateConfigs.FILES, StringComparison.Ordinal)).ToList();
        Debug("ResUpdate=====>DeleteUnUseFiles,Count:{0}", leftovers.Count);
        plan.Deletes.AddRange(leftovers.Select(f => f.fileName));
        // The new list goes live last, so a list in place always names files that are in place.
        plan.Moves.Add(Lower + "/" + ZrUpdateConfigs.FILES);
        plan.Moves.Add(Lower + "/" + ZrResourceFiles.SignatureFile);
        commit = plan;
        BeginDownLoadRes(false);
    }

    private static ResourceFile? TakeFirst(List<ResourceFile> rows, string name)
    {
        var i = rows.FindIndex(r => r.fileName == name);
        if (i < 0) return null;
        var row = rows[i];
        rows.RemoveAt(i);
        return row;
    }

    private bool IsStaged(ResourceFile n)
    {
        var path = Staging + n.fileName;
        if (!File.Exists(path)) return false;
        if (ZrFileChecksum.CrcAndSha256Of(path) is { } sum && sum.Length == n.size && ZrFileToCRC32.Text(sum.Crc) == n.crc
            && (string.IsNullOrEmpty(n.sha256) || sum.Sha256 == n.sha256)) return true;
        ZrFileUtil.DeleteFile(path);
        return false;
    }
}
