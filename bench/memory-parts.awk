# Resident kB of a /proc/PID/smaps file by part, one `part kB` line each:
#   code-images  managed assemblies (.dll): their IL, metadata and ahead-of-time code
#   jit-code     code the .NET JIT wrote (the runtime's double-mapped executable memory)
#   gl-llvm      the LLVM library the software GL driver compiles its shaders with
#   libraries    every other shared library (.so): the runtime, the driver, Skia, SDL, ICU
#   c-heap       the C heap: the main heap and the other threads' arenas (a 64 MB-aligned mapping whose
#                reserve ends 64 MB on): GL textures and shader state, Skia, SDL, the runtime's own
#   anonymous    other private memory: the managed heap, the runtime's loader heaps, thread stacks,
#                large C allocations mapped on their own
#   other        files and devices not named above
# bench/memory-floor.sh compares the game's parts with the floor's.
function hex(h,    n, i) { n = 0; for (i = 1; i <= length(h); i++) n = n * 16 + index("0123456789abcdef", substr(h, i, 1)) - 1; return n }
function settle(isArena) { if (pending) kb[isArena ? "c-heap" : "anonymous"] += pendingKb; pending = 0 }
/^[0-9a-f]+-[0-9a-f]+ / {
  split($1, range, "-")
  start = hex(range[1]); end = hex(range[2]); perm = $2
  name = $6; for (i = 7; i <= NF; i++) name = name " " $i
  # An arena grows inside its own 64 MB reserve: the part not yet used follows it, inaccessible.
  if (pending) settle(name == "" && perm == "---p" && end == pendingStart + 67108864)
  next
}
/^Rss:/ {
  if (name == "[heap]") part = "c-heap"
  else if (name == "" && start % 67108864 == 0 && perm == "rw-p") {
    if (end - start == 67108864) part = "c-heap"
    else { pending = 1; pendingStart = start; pendingKb = $2; next }
  }
  else if (name == "" || name ~ /^\[(stack|anon)/) part = "anonymous"
  else if (name ~ /doublemapper/) part = "jit-code"
  else if (name ~ /libLLVM/) part = "gl-llvm"
  else if (name ~ /\.dll$/) part = "code-images"
  else if (name ~ /\.so(\.[0-9.]+)?$/) part = "libraries"
  else part = "other"
  kb[part] += $2
}
END { settle(0); for (p in kb) print p, kb[p] }
