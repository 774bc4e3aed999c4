-- Replaced by the hot-update package 10001.
return {
  source = "hot update 10001",
  code = 10001,
}
